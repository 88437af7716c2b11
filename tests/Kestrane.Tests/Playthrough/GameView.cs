using System.Globalization;
using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Light;
using Kestrane.Game.Map;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Tests.Playthrough;

/// <summary>What a player sees of the running game: the title, the dialog's line, tap zone and choices, the waiter
/// that holds the dialog, the map, the loading screen and the vignette.</summary>
public static class GameView
{
    public static MenuController? Menu => KstQueries.getMenuController();

    public static DialogController? Dialog => KstQueries.getDialogController();

    public static DialogView? DialogView => Dialog?.dialView;

    public static AvatarController? Avatar => KstQueries.getAvatarController();

    public static ChapterController? Chapter => ChapterController.isChapterSetup() ? ChapterController.currentChapter : null;

    /// <summary>The title screen is up, its intro running or over.</summary>
    public static bool IsTitleShown => Menu?.startingHomePanel is { IsVisible: true };

    /// <summary>The title screen takes presses.</summary>
    public static bool IsTitleInteractive => Menu?.startingHomePanel is { IsVisible: true, canvasGroup.Interactable: true };

    /// <summary>The vignette is closing over the screen, covers it or opens again (a character swap).</summary>
    public static bool IsSwapping => KstQueries.getVignettingController() is { CurrentVignettingState: VignettingController.VignettingState.TransitionIn
        or VignettingController.VignettingState.Fullscreen or VignettingController.VignettingState.TransitionOut };

    public static bool IsLoading => ScreenLoading.isScreenVisible();

    /// <summary>Work on other threads that the game waits for: the string tables at boot, streamed assets.</summary>
    public static bool IsBackgroundLoading =>
        !Kestrane.Platform.Localization.LocalizedStrings.IsInitialized || Kestrane.Platform.Assets.Assets.Provider is Kestrane.Platform.Assets.AssetSystem { RunningLoads: > 0 };

    /// <summary>The running line's uid ("ch0_the_ppo0_1_2"), or null outside dialogs.</summary>
    public static string? LineUid
    {
        get
        {
            if (Dialog is not { ActiveDialog: true, lineHead: { } head }) return null;
            return DialogUid(head) + "_" + head.dialogSectionIdx.ToString(CultureInfo.InvariantCulture) + "_" + head.dialogLineIdx.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The uid of the dialog a line head is in ("ch1_the_ppf2", "ch1_the_back").</summary>
    public static string DialogUid(DialogLineHead head)
    {
        var prefix = "ch" + KstEnums.chToChIdxStr(head.dialogChapter) + "_" + KstEnums.mainPersoToShortLabel(head.dialogPerso) + "_";
        return head.dialogType switch
        {
            eDialogType.ppo or eDialogType.ppf or eDialogType.pr => prefix + head.dialogType + head.dialogTypeIdx.ToString(CultureInfo.InvariantCulture),
            _ => prefix + head.dialogType,
        };
    }

    /// <summary>The dialog's tap zone, when it takes a tap.</summary>
    public static Button? TapZone => LineUid is not null && IsLineOnScreen
        && DialogView?.dialogInputCatcher?.button is { Interactable: true, IsActiveAndEnabled: true } b && IsReachable(b.GameObject) ? b : null;

    // The player taps a line once its bubble shows, or, while the line waits for its medium, once that medium is on
    // screen; never a line that nothing on screen shows yet.
    private static bool IsLineOnScreen
    {
        get
        {
            if (DialogView?.DialogBubblesManager is not { } bubbles) return true;
            if (bubbles.IsDialogBubblePending) return MediaWatch.IsCurrentMediumOnScreen();
            var uid = Dialog?.lineHead?.getLine()?.uid;
            return bubbles.DialogBubblesBuffer.Exists(b => b.VisibilityState == DialogBubble.eDialogBubbleVisibilityState.visible && b.Uid == uid);
        }
    }

    /// <summary>A press somewhere on <paramref name="uiObject"/> would hit it (something of it is not covered).</summary>
    public static bool IsReachable(GameObject uiObject) => PlayerHand.Spot(uiObject) is not null;

    /// <summary>The choice bubbles on screen, first (a) then second (b).</summary>
    public static IReadOnlyList<ChoiceBubble> Choices
    {
        get
        {
            if (Dialog is not { ActiveChoices: true } || DialogView?.ChoiceBubblesManager?.choicesContainer is not { } row) return [];
            return row.GetComponentsInChildren<ChoiceBubble>(false)
                .Where(c => c.GameObject.ActiveInHierarchy && c.GetComponent<Button>() is { Interactable: true } && IsReachable(c.GameObject))
                .OrderBy(c => c.Choice).ToList();
        }
    }

    /// <summary>The button of a title-flow notice that the player must press to go on (the no-save notice), when shown.</summary>
    public static Button? NoticeButton =>
        SceneLookup<PreloadController>.First?.noSaveOkBtn is { Interactable: true, IsActiveAndEnabled: true } b && IsReachable(b.GameObject) ? b : null;

    /// <summary>The button that leaves what the menu shows, when it takes a press: the end achievements' Back, or the
    /// open menu's X or back button.</summary>
    public static Button? MenuWayOut
    {
        get
        {
            if (Menu is not { } menu) return null;
            if (menu.achievementPanelEnd is MenuAchievementPanelEnd { IsVisible: true, backBtn: { } home } && IsPressable(home)) return home;
            if (!menu.IsMenuVisible) return null;
            if (menu.xButton is { } x && IsPressable(x)) return x;
            return menu.backButton is { } back && IsPressable(back) ? back : null;
        }
    }

    // Its canvas groups too: a panel fading in takes no press.
    private static bool IsPressable(Button button) => button is { IsActiveAndEnabled: true } && button.IsInteractable() && IsReachable(button.GameObject);

    public static bool IsWaitingForInput => DialogView is { IsWaitingForUserInput: true };

    public static Type? InputWaiter => IsWaitingForInput ? DialogView!.InputWaitersManager!.getCurrentInputWaiterType() : null;

    /// <summary>A tap on the map would move the avatar now.</summary>
    public static bool IsMapPressable =>
        Chapter is { } cc && !cc.isDialogActive() && !cc.IsDezoomingMap && !IsLoading && Avatar is { } avatar && avatar.canPressMap()
        && Dialog is not { WasActiveDialog: true } && MapCamera is not null && !IsTapZoneUp;

    // A dialog's tap zone stays up a few frames after its last line (while its bubbles fade out) and takes the taps.
    private static bool IsTapZoneUp => DialogView?.dialogInputCatcher?.button is { Interactable: true, IsActiveAndEnabled: true };

    public static Kestrane.Platform.Rendering.Camera? MapCamera => MapCameras.getMainCamera();

    public static Vector3? AvatarPosition => Avatar?.agent?.Transform.Position;

    public static string SceneName => ChapterController.currentChapter is { IsDestroyed: false } cc ? cc.GameObject.Scene.Name : "";

    /// <summary>A one-line account of the screen, for failure messages.</summary>
    public static string Describe()
    {
        var parts = new List<string>();
        if (IsTitleInteractive) parts.Add("title");
        if (NoticeButton is not null) parts.Add("notice");
        if (IsLoading) parts.Add("loading screen");
        if (SceneName.Length > 0) parts.Add("scene " + SceneName + (Chapter is null ? " (not set up)" : ""));
        if (LineUid is { } line) parts.Add("line " + line);
        if (TapZone is not null) parts.Add("tap zone");
        else if (DialogView?.dialogInputCatcher?.button is { } zone)
        {
            var hit = EventSystem.Current?.Raycast(PlayerHand.Centre(zone.GameObject));
            parts.Add($"tap zone {(zone.Interactable ? "interactable" : "off")}{(hit is null ? "" : ", under " + PlayerHand.Path(hit))}");
        }
        if (Choices.Count > 0) parts.Add(Choices.Count + " choices");
        if (InputWaiter is { } waiter) parts.Add("waiting for " + waiter.Name);
        if (IsMapPressable) parts.Add("map");
        else if (Chapter is { } cc)
        {
            if (cc.isDialogActive()) parts.Add("chapter dialog active");
            if (cc.IsDezoomingMap) parts.Add("map dezooming");
            if (Avatar is { } a && !a.canPressMap())
            {
                var why = KstSaveManager.getSaveState() is { } st && st.isBadCons(KstQueries.getCurrentPerso()) ? "bad consequence"
                    : FlashAction.isFlashLocker && !FlashAction.isFlashIncoming ? "flash lock"
                    : cc.IsAvatarRdyOnChapterEnter == false ? "avatar not ready on chapter entry"
                    : KstQueries.getDialogController()?.dialView is { IsWaitingForUserInput: true } ? "waiting for input"
                    : KstQueries.getVignettingController() is { } vg && vg.isVignettingLockingGameplay() ? "vignetting" : "menu or clepsydra";
                parts.Add("avatar refuses map presses: " + why);
            }
            if (Dialog is { WasActiveDialog: true }) parts.Add("dialog still active");
            if (MapCamera is null) parts.Add("no map camera");
        }
        if (KstQueries.getVignettingController() is { } v) parts.Add($"vignette {v.CurrentVignettingState} {v.progressVignetting:0.00}");
        if (AvatarPosition is { } p) parts.Add($"avatar ({p.X:0.0}, {p.Z:0.0})");
        return string.Join(", ", parts);
    }
}
