/*
 * Builds a small menu by hand and checks how a panel recolours its labels and how it shows and
 * hides. The constructor puts a controller and a panel with four labels into the harness and steps
 * it, so each test starts from a hidden panel in the asterion style. The tests then call the panel
 * directly or send the theme event, and read the outcome from the label colours, the canvas group
 * and the callbacks.
 */
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Menu;

public sealed class MenuPanelTests : IDisposable
{
    private readonly GameHarness _game = new();
    private readonly MenuController _hub;
    private readonly MenuPanel _panel;
    /// <summary>
    /// The first and third labels follow the theme. The grey and half-white ones are controls whose
    /// colours a restyle must leave alone.
    /// </summary>
    private readonly TextLabel _black, _grey, _asterionLow, _halfWhite;

    public MenuPanelTests()
    {
        var hubObject = new GameObject("[menu]");
        hubObject.AddComponent<Canvas>();
        _hub = hubObject.AddComponent<MenuController>();
        var panelObject = new GameObject("panel");
        _black = Label(panelObject, "black", Color.Black);
        _grey = Label(panelObject, "grey", new Color(0.5f, 0.5f, 0.5f));
        // The colour comes from the controller's own asterion settings, so the controller has to
        // exist first. The match with that colour is what puts the label in the low-opacity list.
        _asterionLow = Label(panelObject, "asterion low", _hub.AsterionSettings!.lowOpacityColor);
        _halfWhite = Label(panelObject, "half white", Color.White.WithAlpha(0.5f));
        _panel = panelObject.AddComponent<MenuPanel>();
        _game.Step(4);
    }

    public void Dispose() => _game.Dispose();

    private static TextLabel Label(GameObject parent, string name, Color color)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent.Transform);
        var label = o.AddComponent<TextLabel>();
        label.Color = color;
        return label;
    }

    [Fact]
    public void Restyle_ColoursBlackOrWhiteAndLowOpacityLabels_LeavesOthers()
    {
        Assert.Equal([_black], _panel.dynamicUIElements!);
        Assert.Contains(_asterionLow, _panel.lowOpacityDynamicUIElements);

        _panel.changePersoStyle(eMainPerso.thesee, false);

        Assert.Equal(Color.Black, _black.Color);
        Assert.Equal(_hub.TheseeSettings!.lowOpacityColor, _asterionLow.Color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), _grey.Color);
        Assert.Equal(Color.White.WithAlpha(0.5f), _halfWhite.Color);
        Assert.Equal(eMainPerso.thesee, _panel.currStylePerso);

        _panel.changePersoStyle(eMainPerso.asterion, false);
        Assert.Equal(Color.White, _black.Color);
        // The value 7 names neither character, and it must throw rather than fall back to one of
        // the two styles.
        Assert.Throws<ArgumentOutOfRangeException>(() => _panel.changePersoStyle((eMainPerso)7, false));
    }

    [Fact]
    public void HiddenPanel_IgnoresATheme_ThenRestylesWhenShown_AndAFadedHideStopsTouchesAtOnce()
    {
        Assert.False(_panel.IsVisible);
        KstEvents.sendMenuPersoChangedEvt(eMainPerso.thesee, false);
        Assert.Equal(eMainPerso.asterion, _panel.currStylePerso);

        // Showing the panel takes the style from the controller's current character, which makes
        // up for the event ignored while hidden.
        _hub.CurrentMenuPerso = eMainPerso.thesee;
        _panel.showPanel(false);
        Assert.True(_panel.IsVisible);
        Assert.Equal(eMainPerso.thesee, _panel.currStylePerso);
        Assert.Equal(Color.Black, _black.Color);

        var hidden = false;
        _panel.hidePanel(true, () => hidden = true);
        // During the fade the panel still counts as visible, but input is already off. The
        // callback and the hidden state come within the next 20 steps.
        Assert.True(_panel.IsVisible);
        Assert.False(_panel.canvasGroup!.Interactable);
        Assert.False(_panel.canvasGroup.BlocksRaycasts);
        _game.Step(20);
        Assert.True(hidden);
        Assert.False(_panel.IsVisible);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void FadeSpeedOfZeroOrLess_ShowsAndHidesAtOnce(float speed)
    {
        // With a speed of 0 or -2 no fade runs: the callback has fired and the alpha is 1 before
        // showPanel returns, with no step in between.
        _panel.settings = new MenuMainSettings { fadeInAnimSpeed = speed, fadeOutAnimSpeed = speed };
        var shown = false;
        _panel.showPanel(true, () => shown = true);
        Assert.True(shown);
        Assert.Equal(1f, _panel.canvasGroup!.Alpha);
        Assert.True(_panel.canvasGroup.Interactable);

        var hidden = false;
        _panel.hidePanel(true, () => hidden = true);
        Assert.True(hidden);
        Assert.False(_panel.IsVisible);

        _hub.CurrentMenuPerso = eMainPerso.thesee;
        // An animated restyle with the same speeds must be complete after a single step.
        _panel.changePersoStyle(eMainPerso.thesee, true);
        _game.Step(1);
        Assert.Equal(Color.Black, _black.Color);
        Assert.Equal(eMainPerso.thesee, _panel.currStylePerso);
    }
}
