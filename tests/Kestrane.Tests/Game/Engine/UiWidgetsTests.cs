/*
 * Checks the small UI widgets frame by frame: timed animations, progress bars, sprite selection,
 * flashing and localised text, a loading icon and an input field. Widget makes an object with a
 * rectangle and an image before adding the component under test, and SetUp runs the frames a
 * component needs before it can be played. From then on each step is a quarter of a second, and
 * the expected poses follow from the number of steps. For animations, play starts the timer and
 * reaching the length calls onAnimationDone; loop and destroyOnDone decide what comes next.
 */
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Engine;

public sealed class UiWidgetsTests : IDisposable
{
    /// <summary>
    /// A quarter is exact in binary, so four frames add up to exactly one second and most values
    /// can be compared without a tolerance.
    /// </summary>
    private const float Dt = 0.25f;
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The before callback runs once the image exists but ahead of T, so it can prepare what T
    /// reads when it is created, such as a start scale or an image type.
    /// </summary>
    private static T Widget<T>(Action<GameObject>? before = null) where T : Component
    {
        var go = new GameObject(typeof(T).Name);
        go.AddComponent<RectTransform>();
        go.AddComponent<Image>();
        before?.Invoke(go);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The pixels are left blank at four bytes each, because the tests compare only which sprite is
    /// shown and how large it is.
    /// </summary>
    private static Sprite MakeSprite(string name, int w = 8, int h = 4)
        => new(name, new Texture2D(name, w, h, new byte[w * h * 4]), new RectangleF(0, 0, w, h), new Vector2(0.5f), 100f);

    /// <summary>
    /// Three frames complete the set-up. The playOnSetup test bears this out: after a fourth frame
    /// its animation has advanced by one frame only.
    /// </summary>
    private void SetUp() => _game.Step(3, Dt);

    [Fact]
    public void Bump_PlayedWithDefaults_GrowsLinearlyToTwice_CallsBackOnce_AndIsDestroyed()
    {
        var bump = Widget<UiBump>();
        var done = 0;
        bump.onAnimationDone = () => done++;
        SetUp();
        Assert.Equal(Vector3.One, bump.Transform.LocalScale);

        bump.play();
        var scales = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            _game.Step(1, Dt);
            // The fourth frame ends the animation and destroys the object, so its scale is no
            // longer read and three values remain.
            if (!bump.IsDestroyed) scales.Add(bump.Transform.LocalScale.X);
        }

        Assert.Equal([1.25f, 1.5f, 1.75f], scales);
        Assert.Equal(1, done);
        Assert.True(bump.IsDestroyed);
    }

    [Fact]
    public void Animation_ReachingItsLengthInALongFrame_SetsTheExactEndPoseBeforeTheEnd()
    {
        var move = Widget<UiMovement>();
        move.destroyOnDone = false;
        move.feed(new UiMotionData { origin = new Vector2(0, 0), destination = new Vector2(100, 40) });
        Vector2? atEnd = null;
        // Takes the position inside the callback, which proves that the end pose is applied before
        // the callback runs and not after it.
        move.onAnimationDone = () => atEnd = move.rec.AnchoredPosition;
        SetUp();
        // The length is two and a half frames: the timer stands at 0.5 after two, and the third
        // would bring it to 0.75 but is held at 0.625.
        move.animationLength = 0.625f;
        move.play();
        _game.Step(2, Dt);
        Assert.Null(atEnd);
        // The third frame passes the length by 0.125 s.
        _game.Step(1, Dt);

        Assert.Equal(new Vector2(100, 40), atEnd);
        Assert.Equal(0.625f, move.animTimer);
        // With destroyOnDone off the object lives on, and further frames must leave it in its end
        // pose.
        _game.Step(2, Dt);
        Assert.Equal(new Vector2(100, 40), move.rec.AnchoredPosition);
    }

    [Fact]
    public void LoopingAnimation_ThatIsNotDestroyed_RestartsFromItsStartPoseEveryLength()
    {
        var move = Widget<UiMovement>();
        move.loop = true;
        move.destroyOnDone = false;
        // Eight units over one second make two units a frame.
        move.feed(new UiMotionData { origin = Vector2.Zero, destination = new Vector2(8, 0) });
        var ends = 0;
        move.onAnimationDone = () => ends++;
        SetUp();
        move.play();
        var xs = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            _game.Step(1, Dt);
            xs.Add(move.rec.AnchoredPosition.X);
        }
        // The end frame applies the end pose, then play() puts the start pose back.
        Assert.Equal([2f, 4f, 6f, 0f, 2f, 4f, 6f, 0f], xs);
        Assert.Equal(2, ends);
    }

    [Fact]
    public void LoopingAnimation_WithDestroyOnDone_PlaysOnce()
    {
        var bump = Widget<UiBump>();
        bump.loop = true;
        var ends = 0;
        bump.onAnimationDone = () => ends++;
        SetUp();
        bump.play();
        // Eight frames would be enough for two rounds. destroyOnDone is left at its default, which
        // destroys the object after the first and so overrides loop.
        _game.Step(8, Dt);
        Assert.Equal(1, ends);
        Assert.True(bump.IsDestroyed);
    }

    [Fact]
    public void Animation_IsFrozenUntilPlayed_AndPlaysOnSetupWhenAsked()
    {
        var idle = Widget<UiBump>();
        // The scale is authored before the component is added, so growth starts from 2: one frame
        // is a quarter of the way to double, 2 × 1.25 = 2.5.
        var auto = Widget<UiBump>(go => go.Transform.LocalScale = new Vector3(2f));
        auto.playOnSetup = true;
        auto.destroyOnDone = false;
        _game.Step(3, Dt);
        _game.Step(1, Dt);
        Assert.True(idle.isFreezed());
        Assert.Equal(Vector3.One, idle.Transform.LocalScale);
        Assert.Equal(new Vector3(2.5f), auto.Transform.LocalScale);

        // Stops running animations through a static call, and also rewinds their timers to zero.
        UiAnimation.killAll();
        Assert.True(auto.isFreezed());
        Assert.Equal(0f, auto.animTimer);
    }

    [Fact]
    public void TextScale_InterpolatesFromTheLabelsSize()
    {
        var go = new GameObject("label");
        go.AddComponent<TextLabel>().FontSize = 10;
        var scale = go.AddComponent<UiTextScale>();
        scale.fontSizeTarget = 17;
        scale.destroyOnDone = false;
        SetUp();
        scale.play();
        var sizes = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            _game.Step(1, Dt);
            sizes.Add(go.GetComponent<TextLabel>()!.FontSize);
        }
        // The size grows by 7 in four parts and drops the fraction: 11.75, 13.5 and 15.25 become
        // 11, 13 and 15, and the end gives 17.
        Assert.Equal([11f, 13f, 15f, 17f], sizes);
        scale.reset();
        Assert.Equal(10f, go.GetComponent<TextLabel>()!.FontSize);
    }

    [Fact]
    public void Slide_MovesTowardTheTargetsCurrentPosition()
    {
        var target = new GameObject("target").AddComponent<RectTransform>();
        target.Transform.LocalPosition = new Vector3(40, 0, 0);
        var slide = Widget<UiSlide>();
        slide.target = target;
        slide.destroyOnDone = false;
        SetUp();
        slide.play();
        _game.Step(2, Dt);
        Assert.Equal(20f, slide.Transform.LocalPosition.X, 4);
        // Moving the target midway shows that its position is read anew each frame. Half of 40
        // gave 20, but the end lands on 80.
        target.Transform.LocalPosition = new Vector3(80, 0, 0);
        _game.Step(2, Dt);
        Assert.Equal(80f, slide.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void TextSlide_FliesUpFromWhereItIsCalled_AndDrawsItsText()
    {
        var go = new GameObject("slide");
        var label = go.AddComponent<TextLabel>();
        var slide = go.AddComponent<UiTextSlide>();
        slide.destroyOnDone = false;
        slide.possibleText = ["+1"];
        SetUp();

        // An empty array keeps the candidates already set, and with a single one the text drawn is
        // certain. The string overload below replaces the list.
        slide.setupText(Array.Empty<string>());
        Assert.Equal("+1", label.Text);
        slide.setupText("+5");
        Assert.Equal(["+5"], slide.possibleText);
        slide.callSlide(new Vector2(300, 200));
        _game.Step(2, Dt);
        // After two frames the label has risen 50 above the height of 200 it was called at, with x
        // unchanged.
        Assert.Equal(new Vector3(300, 250, 0), go.Transform.Position);
        slide.swapColor(new Color(1f, 0f, 0f));
        Assert.Equal(new Color(1f, 0f, 0f), label.Color);
    }

    [Fact]
    public void TextSlide_Create_CopiesTheRegisteredTemplate()
    {
        // The tag marks the object as a template. It must be set before reload, which registers
        // the object and switches it off.
        var template = new GameObject("floatText") { Tag = "resource" };
        template.AddComponent<TextLabel>();
        template.AddComponent<UiTextSlide>();
        qor.ResourceManager.reload();
        Assert.False(template.ActiveSelf);

        // Part of the template's name is enough to find it. The copy is active and no longer
        // carries the template tag.
        var copy = UiTextSlide.create("float");
        Assert.NotNull(copy);
        Assert.NotSame(template, copy.GameObject);
        Assert.True(copy.GameObject.ActiveSelf);
        Assert.Equal("Untagged", copy.GameObject.Tag);
        using var log = new LogRecorder();
        Assert.Null(UiTextSlide.create("nothing"));
        Assert.Contains(log.Warnings, e => e.Message == "no object found in resources named : '<b>nothing</b>'");
    }

    [Fact]
    public void ProgressBar_MovesItsStepTowardTheTargetAtItsSpeed_DrivenByTheEngine()
    {
        // The image is made Filled before the bar is added, so the bar can take it as the image it
        // renders to.
        var bar = Widget<UiProgressBar>(go => go.GetComponent<Image>()!.Type = ImageType.Filled);
        bar.progressiveSpeed = 1f;
        SetUp();
        var image = bar.GetComponent<Image>()!;
        Assert.Same(image, bar.renderImg);

        bar.setProgress(0f);
        // setProgress already moves one step within the call: from full, 1 × 0.25 brings the fill
        // to 0.75 before any frame runs.
        Assert.Equal(0.75f, image.FillAmount);
        _game.Step(1, Dt);
        Assert.Equal(0.5f, bar.getProgress());
        _game.Step(2, Dt);
        Assert.True(bar.isEmpty());
        bar.addProgress(2f);
        // Adding 2 to an empty bar would overshoot, so the target is held at 1.
        Assert.Equal(1f, bar.progressiveTarget);
        _game.Step(4, Dt);
        Assert.True(bar.isFull());
        bar.setVisibility(false);
        Assert.False(bar.isVisible());
    }

    /// <summary>
    /// Builds the requested number of filled images plus one plain image. The plain one is a decoy
    /// that must not be counted as a slot. The children exist before the bar is added.
    /// </summary>
    private static UiProgressBarSplit SplitBar(int images)
    {
        var go = new GameObject("split");
        go.AddComponent<RectTransform>();
        for (var i = 0; i < images; i++)
        {
            var slot = new GameObject("slot" + i);
            slot.Transform.SetParent(go.Transform);
            slot.AddComponent<Image>().Type = ImageType.Filled;
        }
        var plain = new GameObject("frame");
        plain.Transform.SetParent(go.Transform);
        plain.AddComponent<Image>();
        return go.AddComponent<UiProgressBarSplit>();
    }

    /// <summary>
    /// The step is spread over the slots from the first on. With four slots, 0.6 × 4 = 2.4 fills
    /// two, leaves 0.4 in the third and nothing in the last.
    /// </summary>
    [Theory]
    [InlineData(0.6f, new[] { 1f, 1f, 0.4f, 0f })]
    [InlineData(1f, new[] { 1f, 1f, 1f, 1f })]
    [InlineData(0f, new[] { 0f, 0f, 0f, 0f })]
    [InlineData(0.25f, new[] { 1f, 0f, 0f, 0f })]
    public void SplitBar_FillsItsSlots(float step, float[] fills)
    {
        var bar = SplitBar(4);
        bar.slotCount = 4;
        bar.progressiveStep = step;
        bar.applyProgress();
        Assert.Equal(4, bar.slots.Length);
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(fills[i], bar.slots[i].FillAmount, 4);
            // An empty slot stays enabled; only slots beyond slotCount are switched off.
            Assert.True(bar.slots[i].Enabled);
        }
    }

    [Fact]
    public void SplitBar_SetSlotsCount_RescalesTheStep_AndDisablesSlotsBeyondTheCount()
    {
        var bar = SplitBar(4);
        bar.slotCount = 4;
        bar.progressiveStep = bar.progressiveTarget = 0.5f;
        // Keeps the number of filled slots, not the fraction: 0.5 of four slots is two, which is
        // all of a two-slot bar, so the step becomes 1.
        bar.setSlotsCount(2);
        Assert.Equal(1f, bar.progressiveStep);
        Assert.Equal([true, true, false, false], bar.slots.Select(s => s.Enabled));
        // Measured against four slots, the two filled ones are one half again.
        Assert.Equal(0.5f, bar.getRelativeProgress(4));
        // A count of zero is ignored, and the previous count of 2 stands.
        bar.setSlotsCount(0);
        Assert.Equal(2, bar.slotCount);
    }

    [Fact]
    public void SplitBar_FillsSlotBySlot_WhenItsStepIsDriven()
    {
        var bar = SplitBar(4);
        bar.slotCount = 4;
        bar.progressiveSpeed = 0.5f;
        SetUp();
        bar.setProgressBySlotCount(1);
        // Each frame moves the step by 0.5 × 0.25 = 0.125, so eight frames cover a whole bar and
        // reach the target from any start.
        _game.Step(8, Dt);
        Assert.Equal(0.25f, bar.getProgress());
        Assert.Equal([1f, 0f, 0f, 0f], bar.slots.Select(s => s.FillAmount));
        // Two more slots raise the target from 0.25 to 0.75. The fills are rounded below because
        // slot fractions may carry a small float error.
        bar.addProgressSlotStep(2f);
        _game.Step(8, Dt);
        Assert.Equal([1f, 1f, 1f, 0f], bar.slots.Select(s => MathF.Round(s.FillAmount, 4)));
    }

    [Fact]
    public void ImageSwapper_SwapsByNameEndOrIndex()
    {
        var swapper = Widget<UiImageSwapper>();
        swapper.frames = [MakeSprite("icon_on"), MakeSprite("icon_off")];
        SetUp();
        var image = swapper.GetComponent<Image>()!;
        // A part of the sprite's name selects the frame. A name that matches nothing, as further
        // down, leaves the current picture in place.
        swapper.swap("off");
        Assert.Same(swapper.frames[1], image.Sprite);
        swapper.swap(0);
        Assert.Same(swapper.frames[0], image.Sprite);
        swapper.swap("none");
        Assert.Same(swapper.frames[0], image.Sprite);
    }

    [Fact]
    public void SocketSelection_ClampsTheIndex_AndAnEmptyEntryHidesTheImage()
    {
        var socket = Widget<UiSocketSelection>();
        socket.sprites = [MakeSprite("a"), null, MakeSprite("c", 16, 10)];
        SetUp();
        var image = socket.GetComponent<Image>()!;

        // An index past the end is clamped to the last entry, here 2.
        socket.setupSocket(99);
        Assert.Same(socket.sprites[2], socket.getCurrentSprite());
        Assert.True(image.Enabled);
        socket.setupSocket(1);
        Assert.False(image.Enabled);
        // The list shrinks to one entry while the chosen index is still 1, so apply has to cope
        // with an index that is now out of range. It also sizes the rectangle to the sprite, 16 by
        // 10.
        socket.sprites = [socket.sprites[2]];
        socket.apply();
        Assert.Equal(new Vector2(16, 10), RectTransform.Of(socket.GameObject).SizeDelta);
    }

    [Fact]
    public void TextStrombo_FlipsBetweenItsColoursWithinFourSteps()
    {
        var go = new GameObject("strombo");
        var label = go.AddComponent<TextLabel>();
        var red = new Color(1f, 0f, 0f);
        var blue = new Color(0f, 0f, 1f);
        label.Color = red;
        var strombo = go.AddComponent<UiTextStrombo>();
        strombo.originColor = red;
        strombo.targetColor = blue;
        SetUp();
        var seen = new List<Color>();
        for (var i = 0; i < 12; i++)
        {
            _game.Step(1, Dt);
            seen.Add(label.Color);
        }
        Assert.Contains(blue, seen);
        // Slides a window of five samples over the twelve recorded. Both colours must occur in
        // each window, so neither can hold for more than four frames.
        for (var i = 0; i + 4 < seen.Count; i++)
            Assert.True(seen.Skip(i).Take(5).Distinct().Count() == 2, "the colour held for more than four steps");
    }

    [Fact]
    public void LoadingIcon_TurnsClockwiseWhileItsCanvasIsEnabled()
    {
        var root = new GameObject("canvas");
        var canvas = root.AddComponent<Canvas>();
        var icon = new GameObject("icon");
        icon.Transform.SetParent(root.Transform);
        icon.AddComponent<UiLoadingIcon>();
        _game.Step(2, Dt);
        // Angles may be reported from 0 to 360, so a clockwise turn of 50 can read as 310; values
        // above 180 are brought back to negative ones first.
        Assert.Equal(-50f, icon.Transform.LocalEulerAngles.Z is var z && z > 180f ? z - 360f : z, 2);
        canvas.Enabled = false;
        var before = icon.Transform.LocalRotation;
        _game.Step(2, Dt);
        Assert.Equal(before, icon.Transform.LocalRotation);
    }

    [Fact]
    public void Localizator_IsFilledOnlyByRefreshes_InTheChosenLanguage()
    {
        // Preferences outlive a test, so they are cleared before and after; otherwise a language
        // stored earlier could replace the en expected at first, and fr would leak into later
        // tests.
        Kestrane.Platform.Prefs.Preferences.DeleteAll();
        new GameObject("provider").AddComponent<EchoLocalization>();
        var go = new GameObject("label");
        var label = go.AddComponent<TextLabel>();
        label.Text = "authored";
        // The label starts disabled, so its being enabled later is the work of the refresh.
        label.Enabled = false;
        var loc = go.AddComponent<UiLocalizator>();
        loc.id = "menu.continue";
        _game.Step(1, Dt);
        Assert.Equal("authored", label.Text);

        UiLocalizator.callRefreshFields();
        Assert.Equal("en:menu.continue", label.Text);
        Assert.True(label.Enabled);
        // Changing the language refreshes the labels by itself, with no further call to
        // callRefreshFields.
        UiLocalizator.setNewLanguage(HalperLocalization.LocalizationLanguage.fr);
        Assert.Equal("fr:menu.continue", label.Text);
        Assert.Equal((int)eLocale.fr, UiLocalizator.getCurrentLang());
        Kestrane.Platform.Prefs.Preferences.DeleteAll();
    }

    [Fact]
    public void Localizator_WithoutALabel_SaysSo()
    {
        using var log = new LogRecorder();
        // The refresh is called directly, so the error is logged without stepping a frame.
        new GameObject("bare").AddComponent<UiLocalizator>().event_update_fields(HalperLocalization.LocalizationLanguage.en);
        Assert.Contains(log.Errors, e => e.Message == "localization need Text");
    }

    [Fact]
    public void InputField_ReportsKeyboardDoneOnce_ForEnter_AndNotForEscape()
    {
        var go = new GameObject("field");
        go.AddComponent<Image>();
        var field = go.AddComponent<UiInputField>();
        var done = 0;
        field.onKeyboardDone.AddListener(() => done++);
        using var input = new Kestrane.Platform.Input.InputFeeder(_game.Runtime);

        foreach (var key in new[] { Kestrane.Platform.Input.Key.Enter, Kestrane.Platform.Input.Key.Escape })
        {
            // The field is activated in each round so that Escape, too, is pressed during an edit;
            // in an idle field its silence would prove nothing.
            field.ActivateInputField();
            input.SetKey(key, true);
            _game.Step(1, Dt);
            input.SetKey(key, false);
            _game.Step(2, Dt);
        }
        // One call over both rounds, and the frames after each key's release add none.
        Assert.Equal(1, done);
    }
}
