/*
 * Assembles the objects a dialog view test needs, in an order that matters. The game harness comes
 * first, then preferences, string tables and the save state, then an open chapter, the controller
 * and the view's tree. Objects whose fields must be filled in are kept inactive until they are
 * wired, and the controller is activated before the view. Tests then advance time with Step and
 * look at the view through the rig's properties.
 */
using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.Media;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Localization;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Dialog;

/// <summary>
/// The dialog presentation built in code on a headless game: a canvas with the dialog view and its four managers,
/// a bubble template, a choice template and the avatar icon, driven by a recording dialog controller.
/// Animations run at speed 2 (four frames of 0.125 s) with linear curves.
/// </summary>
public sealed class DialogViewRig : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary floating point, so repeated steps add up without
    /// rounding: eight frames make exactly one second.
    /// </summary>
    public const float Dt = 0.125f;

    public readonly GameHarness Game;
    public readonly RecordingDialogController Controller;
    public readonly DialogMainSettings Settings;
    public readonly DialogView View;
    public readonly RecordingMediaContainer Media;
    public readonly DialogNoiseBackground Noise;
    public readonly DialogAvatarIcon Icon;
    public readonly GameObject Canvas;

    /// <summary>
    /// These three read the managers through the view, which the rig itself never fills in. The !
    /// only silences the compiler's null warning and checks nothing.
    /// </summary>
    public DialogViewDialogBubblesManager Stack => View.DialogBubblesManager!;
    public DialogViewChoiceBubblesManager Choices => View.ChoiceBubblesManager!;
    public DialogViewInputWaitersManager Waiters => View.InputWaitersManager!;

    /// <summary>
    /// Builds a new object on each call, so a test can change one value and pass the result to the
    /// constructor without touching other tests.
    /// </summary>
    public static DialogMainSettings MakeSettings()
    {
        var linear = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        // With a linear curve, progress equals curve time: one frame adds 2 × 0.125 = 0.25, so
        // values can be predicted as 0.25, 0.5, 0.75 and 1. The delay of 0.5 s after a choice
        // lasts four frames as well.
        return new DialogMainSettings
        {
            dontWaitBubblesAnimOnTouch = true,
            bubbleNbDisplay = 2,
            bubbleInterMargin = 20f,
            slideInAnimationCurve = linear, slideInAnimSpeed = 2f, slideInDelay = 0f,
            expandInAnimationCurve = linear, expandInAnimSpeed = 2f,
            fadeOutAnimationCurve = linear, fadeOutAnimSpeed = 2f,
            opacityOutAnimationCurve = linear, opacityOutAnimSpeed = 2f,
            fadeOutStackAnimationCurve = linear, fadeOutStackAnimSpeed = 2f,
            fadeOutStackDuringAnimAnimationCurve = linear, fadeOutStackDuringAnimAnimSpeed = 2f,
            choicesSlideUpDelay = 0f, choicesSlideUpAnimationCurve = linear, choicesSlideUpAnimSpeed = 2f,
            choicesSlideDownAnimationCurve = linear, choicesSlideDownAnimSpeed = 2f,
            choicesInterpolateAnimationCurve = linear, choicesInterpolateAnimSpeed = 2f,
            chosenChoiceFadeOutAnimationCurve = linear, chosenChoiceFadeOutAnimSpeed = 2f,
            choiceSelectedDelayBeforeNextLine = 0.5f,
            characterBubbleSettings =
            [
                Style(ePerso.thesee, Color.Black, Color.White),
                Style(ePerso.asterion, Color.White, Color.Black),
                Style(ePerso.ariane, Color.Black, new Color(0.9f, 0.8f, 0.6f)),
                Style(ePerso.system, Color.White, Color.Black),
            ],
        };
    }

    /// <summary>
    /// The ru spacings differ from the plain line spacing, 3 against 1, so a test can tell which
    /// one was applied.
    /// </summary>
    private static DialogCharacterBubbleSettings Style(ePerso perso, Color font, Color background)
        => new() { perso = perso, fontColor = font, backgroundColor = background, lineSpacing = 1f, ruLineSpacing = 3f, ruCharacterSpacing = 2f };

    public DialogViewRig(DialogMainSettings? settings = null)
    {
        Game = new GameHarness();
        Settings = settings ?? MakeSettings();
        // A phone unless a test says otherwise.
        Kestrane.Platform.Prefs.Preferences.SetInt(KstSavePrefs.ppref_deviceType, KstSavePrefs.DeviceTypePhone);
        // The tables have to be written and loaded before a locale is selected, and loading needs
        // the harness for its data folder and its runtime.
        ReadStringTables();
        SelectLocale("fr");

        SaveState = new KstSaveState();
        SaveState.initSaveState();
        // The manager is reached through a static member, so game code and the rig's SaveState
        // field see the same object. Building another rig replaces it.
        KstSaveManager.manager.saveState = SaveState;
        // Dialogs play inside an open chapter.
        var chapter = new GameObject("[chapter]");
        // Inactive until chapter and character are set, so the controller never becomes active
        // without them.
        chapter.SetActive(false);
        var chapterController = chapter.AddComponent<ChapterController>();
        chapterController.thisChapter = eChapter.un;
        chapterController.thisPerso = eMainPerso.thesee;
        chapter.SetActive(true);
        var dialog = new GameObject("[dialog]");
        // Stays inactive through the whole building of the view, because the controller's dialView
        // is assigned only near the end.
        dialog.SetActive(false);
        Controller = dialog.AddComponent<RecordingDialogController>();
        Controller.settings = Settings;

        Canvas = new GameObject("dialog-canvas");
        RectTransform.Of(Canvas);
        Canvas.AddComponent<Kestrane.Platform.Ui.Canvas>();
        // Sized as the dialog scene's canvas: 1920 × 1080 units on the 1280 × 720 headless screen.
        var scaler = Canvas.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        // Halfway between width and height, the scale is the geometric mean of 1280 / 1080 and 720
        // / 1920, that is √(1.185 × 0.375) ≈ 0.667. Dividing the screen by it gives 1280 / 0.667 =
        // 1920 and 720 / 0.667 = 1080 units.
        scaler.MatchWidthOrHeight = 0.5f;

        var viewGo = Child("dialogView", Canvas);
        // Activated only on the constructor's last lines, once each component below has its
        // references.
        viewGo.SetActive(false);
        var rect = RectTransform.Of(viewGo);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;

        var container = Child("dialogContainer", viewGo);
        Stretch(container);
        container.AddComponent<CanvasGroup>();

        var noiseGo = Child("choicesBackground", viewGo);
        Noise = noiseGo.AddComponent<DialogNoiseBackground>();
        var mediaGo = Child("mediaContainer", viewGo);
        Media = mediaGo.AddComponent<RecordingMediaContainer>();

        var blocker = Child("raycastBlocker", viewGo).AddComponent<CanvasGroup>();
        var catcherGo = Child("inputCatcher", viewGo);
        catcherGo.AddComponent<TextLabel>().Text = "tap";
        catcherGo.AddComponent<Button>();
        var catcher = catcherGo.AddComponent<DialogInputCatcher>();

        var iconGo = Child("avatarIcon", viewGo);
        var iconRect = RectTransform.Of(iconGo);
        // Both anchors sit on one point, the parent's top left corner, so the icon keeps its own
        // size instead of stretching.
        iconRect.AnchorMin = iconRect.AnchorMax = new Vector2(0f, 1f);
        iconGo.AddComponent<CanvasGroup>();
        var iconBg = iconGo.AddComponent<Image>();
        var letter = Child("letter", iconGo).AddComponent<TextLabel>();
        // The label and the background are assigned while the icon is inactive. Its parent is
        // still inactive when it is switched back on, so it only comes to life with the view.
        iconGo.SetActive(false);
        Icon = iconGo.AddComponent<DialogAvatarIcon>();
        Icon.tmpText = letter;
        Icon.bgImage = iconBg;
        iconGo.SetActive(true);

        var templates = Child("templates", viewGo);
        // This parent is not switched on again, which keeps both templates out of the visible view
        // while they serve as models.
        templates.SetActive(false);
        var bubbleTemplate = MakeBubbleTemplate<DialogBubble>(templates, "bubble");
        var choiceTemplate = MakeBubbleTemplate<ChoiceBubble>(templates, "choice");
        // Choices need two components that plain bubbles lack: one for sizing within the row and
        // one for touch.
        choiceTemplate.GameObject.AddComponent<LayoutElement>();
        choiceTemplate.GameObject.AddComponent<Button>();

        var row = Child("choicesContainer", viewGo);
        var rowRect = RectTransform.Of(row);
        // Anchored along the bottom edge at full width. The height comes from the content size
        // fitter, which follows the preferred height of the choices.
        rowRect.AnchorMin = Vector2.Zero;
        rowRect.AnchorMax = new Vector2(1f, 0f);
        row.AddComponent<CanvasGroup>();
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.ChildForceExpandHeight = false;
        row.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        var stack = viewGo.AddComponent<DialogViewDialogBubblesManager>();
        // The same container is given to the view further down. Both must point to one object, or
        // the view and its bubble stack would act on different ones.
        stack.dialogContainer = container;
        stack.dialogBubbleTemplate = bubbleTemplate;
        var choices = viewGo.AddComponent<DialogViewChoiceBubblesManager>();
        choices.choicesContainer = row;
        choices.choiceBubbleTemplate = choiceTemplate;
        viewGo.AddComponent<DialogViewInputWaitersManager>();
        viewGo.AddComponent<DialogViewAnimationManager>();
        // Added after the four managers, so they are already on the object when the view component
        // arrives.
        View = viewGo.AddComponent<DialogView>();
        View.choicesBackground = noiseGo;
        View.mediaContainer = mediaGo;
        View.dialogInputCatcher = catcher;
        View.dialogContainer = container;
        View.raycastBlockerCanvasGroup = blocker;
        View.avatarIcon = Icon;
        // Has to come before the activation below, so the controller has its view from the start.
        Controller.dialView = View;

        dialog.SetActive(true);
        viewGo.SetActive(true);
        // Eight frames are 8 × 0.125 = 1 s, which lets start-up and layout run before a test takes
        // its first step.
        Step(8);
    }

    private static GameObject Child(string name, GameObject parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        RectTransform.Of(go);
        return go;
    }

    /// <summary>
    /// Zero offsets on top of corner to corner anchors make the rectangle cover its parent exactly.
    /// </summary>
    private static void Stretch(GameObject go)
    {
        var r = RectTransform.Of(go);
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.OffsetMin = r.OffsetMax = Vector2.Zero;
    }

    /// <summary>
    /// Builds the parts shared by both templates. The constraint lets the fields of DialogBubble be
    /// filled in for either type, and the caller adds whatever is specific to choices.
    /// </summary>
    private static T MakeBubbleTemplate<T>(GameObject parent, string name) where T : DialogBubble
    {
        var go = Child(name, parent);
        var r = RectTransform.Of(go);
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = new Vector2(1f, 0f);
        go.AddComponent<CanvasGroup>();
        var bg = go.AddComponent<Image>();
        var layout = go.AddComponent<VerticalLayoutGroup>();
        layout.ChildForceExpandHeight = false;
        go.AddComponent<ContentSizeFitter>();
        var noise = Child("noise", go);
        // Takes the noise layer out of the vertical layout, so only the text decides the bubble's
        // content height.
        noise.AddComponent<LayoutElement>().IgnoreLayout = true;
        var noiseGroup = noise.AddComponent<CanvasGroup>();
        var noiseImage = noise.AddComponent<Image>();
        var text = Child("text", go).AddComponent<TextLabel>();
        text.Wrapping = true;
        var bubble = go.AddComponent<T>();
        bubble.tmpText = text;
        bubble.backgroundImage = bg;
        bubble.noticeBgImg = noiseImage;
        bubble.noticeBgCanvasGroup = noiseGroup;
        return bubble;
    }

    public void Step(int frames = 1) => Game.Step(frames, Dt);

    /// <summary>
    /// Writes a one-key table for each of five locales into the harness's data folder, then loads
    /// that folder. Tests can therefore switch between these locales without shipped string files.
    /// </summary>
    private void ReadStringTables()
    {
        var folder = Path.Combine(Game.DataFolder, "strings");
        Directory.CreateDirectory(folder);
        foreach (var locale in new[] { "fr", "en", "de", "pt", "ru" })
            File.WriteAllText(Path.Combine(folder, $"ui.{locale}.json"), "{ \"hello\": \"hello\" }");
        var init = LocalizedStrings.InitializeAsync(folder);
        // Loading is asynchronous, so the runtime is stepped until it completes. GetResult then
        // has nothing to wait for and rethrows a loading failure as its own exception, not wrapped
        // in an aggregate.
        Game.Runtime.StepUntilBackground(() => init.IsCompleted);
        init.GetAwaiter().GetResult();
    }

    public static void SelectLocale(string code) => LocalizedStrings.SelectLocale(code);

    /// <summary>
    /// Leaving out evts gives an empty array, not null, so a plain line needs only an id, a speaker
    /// and a text.
    /// </summary>
    public static DbDialogLine Line(string uid, ePerso who, string text, string asset = "map", string assetCond = "", params DbDialogEvent[] evts)
        => new() { uid = uid, character = who, text = text, asset = asset, assetCond = assetCond, evts = evts };

    /// <summary>
    /// A null destination gives a choice without events; any other value gives exactly one dialog
    /// event carrying it. The speaker is fixed to thesee.
    /// </summary>
    public static DbDialogChoice Choice(string uid, KstDialogChoice.eDialogChoice letter, string text, string? destination = null)
        => new()
        {
            uid = uid, character = ePerso.thesee, text = text, choice = letter, asset = "map",
            evts = destination is null ? [] : [new DbDialogEvent { type = eDialogEventType.dialog, value = destination }],
        };

    /// <summary>
    /// Copies the buffer into a new array on each read, so a test can keep one and compare it with
    /// a later one after stepping.
    /// </summary>
    public DialogBubble[] Ring => [.. Stack.DialogBubblesBuffer];

    public readonly KstSaveState SaveState;

    public void Dispose() => Game.Dispose();
}
