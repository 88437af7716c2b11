/*
 * Tests the bubble of a dialog choice on a small hand-built menu: a canvas with a MenuController,
 * a 1000 by 400 panel and one bubble for each side. A bubble starts in its layout group, is
 * detached to rest on the panel's bottom edge, and then leaves by fading or sliding down. The
 * constructor steps a few frames so that the components are set up before a test uses them.
 */
using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.Menu;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Menu;

public sealed class MenuChoiceBubbleTests : IDisposable
{
    private readonly GameHarness _game = new();
    private readonly MenuChoiceBubble _a, _b;

    public MenuChoiceBubbleTests()
    {
        var hubObject = new GameObject("[menu]");
        hubObject.AddComponent<Canvas>();
        hubObject.AddComponent<MenuController>();
        var panel = new GameObject("panel");
        panel.Transform.SetParent(hubObject.Transform);
        var panelRect = RectTransform.Of(panel);
        panelRect.SizeDelta = new Vector2(1000f, 400f);
        _a = Bubble(panel, KstDialogChoice.eDialogChoice.a);
        _b = Bubble(panel, KstDialogChoice.eDialogChoice.b);
        _game.Step(4);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The layout element, canvas group and button are put on the object before the bubble that
    /// works with them. The 300 by 120 size differs from the detached width, so the tests can tell
    /// the two apart.
    /// </summary>
    private static MenuChoiceBubble Bubble(GameObject parent, KstDialogChoice.eDialogChoice side)
    {
        var o = new GameObject("choice " + side);
        o.Transform.SetParent(parent.Transform);
        RectTransform.Of(o);
        o.AddComponent<LayoutElement>();
        o.AddComponent<CanvasGroup>();
        o.AddComponent<Button>();
        var bubble = o.AddComponent<MenuChoiceBubble>();
        bubble.choice = side;
        bubble.choiceWidth = 300f;
        bubble.CurrentHeight = 120f;
        return bubble;
    }

    [Fact]
    public void Detach_RestsEachBubbleOnTheBottomEdge_OnItsSide_400UnitsFromTheOtherEdge()
    {
        Assert.NotNull(_a.settings);
        _a.reset();
        Assert.Equal(0.7f, _a.canvasGroup!.Alpha, 4);
        Assert.False(_a.layoutElement!.IgnoreLayout);
        Assert.True(_a.button!.Interactable);

        _a.detachChoiceFromLayoutGroup();
        _b.detachChoiceFromLayoutGroup();

        Assert.True(_a.layoutElement.IgnoreLayout);
        Assert.False(_a.button.Interactable);
        // Offsets are measured from the anchors. Side a spans 0 to -400 across the 1000 unit
        // panel, which leaves 600; side b mirrors it from 400 to 0. Neither uses the choiceWidth
        // of 300.
        Assert.Equal((Vector2.Zero, new Vector2(-400f, 120f)), (_a.RectTransform!.OffsetMin, _a.RectTransform.OffsetMax));
        Assert.Equal((new Vector2(400f, 0f), new Vector2(0f, 120f)), (_b.RectTransform!.OffsetMin, _b.RectTransform.OffsetMax));
        Assert.Equal(600f, _a.RectTransform.Rect.Width, 3);
        Assert.Equal(600f, _b.RectTransform.Rect.Width, 3);
    }

    [Fact]
    public void FadeOut_StartsFromTheBubblesOwnAlpha_AndEndsAtZero()
    {
        _a.reset();
        var done = false;
        _a.fadeOut(() => done = true);
        Assert.Equal(0.7f, _a.canvasGroup!.Alpha, 4);
        _game.Step(30);
        // Half of 0.7 is 0.35. A fade that began at full opacity would be near 0.5 here.
        Assert.InRange(_a.canvasGroup.Alpha, 0.3f, 0.4f);
        Assert.False(done);
        _game.Step(32);
        Assert.True(done);
        Assert.Equal(0f, _a.canvasGroup.Alpha);
    }

    [Fact]
    public void SlideDown_AtTheDefaultSpeed_TakesAThirdOfASecond_AndEndsBelowTheEdge()
    {
        // Detaching comes first because the slide starts from that resting place, with the top
        // edge at 120.
        _b.detachChoiceFromLayoutGroup();
        _b.slideDown();
        _game.Step(10);
        Assert.InRange(_b.RectTransform!.OffsetMax.Y, -145f, 120f);
        Assert.NotEqual(-145f, _b.RectTransform.OffsetMax.Y);
        _game.Step(12);
        // Both edges move down by 265, from 0 to -265 and from 120 to -145, so the height of 120
        // is kept.
        Assert.Equal(new Vector2(400f, -265f), _b.RectTransform.OffsetMin);
        Assert.Equal(new Vector2(0f, -145f), _b.RectTransform.OffsetMax);
    }
}
