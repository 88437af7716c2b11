using System.Collections;
using Kestrane.Game.Engine;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Story;
using Kestrane.Platform;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.State;

/// <summary>
/// Base of the scene set-ups: a component placed in a scene to decide how the game starts from it. Every set-up
/// records all the set-ups of the loaded scenes when it is built.
/// </summary>
public class GameSetup : KstObject
{
    /// <summary>The set-ups found in the loaded scenes (active objects only) at the last set-up's build step.</summary>
    public static List<GameSetup> setups = [];

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => setups = [];

    public override void build()
    {
        fetchAllGameSetups();
        base.build();
    }

    public static void fetchAllGameSetups() => setups = GameObject.FindObjectsOfType<GameSetup>();

    /// <summary>A recorded set-up of exactly type <typeparamref name="T"/> is enabled.</summary>
    public static bool hasEnabled<T>() where T : GameSetup
    {
        foreach (var setup in setups)
            if (setup is { IsDestroyed: false, Enabled: true } && setup.GetType() == typeof(T)) return true;
        return false;
    }

    /// <summary>
    /// Prepares the saved game for a developer start in chapter <paramref name="chapter"/> with <paramref name="perso"/> at a
    /// passage point: an existing game, the tutorial over outside chapter zero, the HUD buttons unlocked as asked, the
    /// last chapter's vignetting lock at its ppo 3, and the transformation levels (-1: simulated for the chapter).
    /// </summary>
    protected void prepareDeveloperSaveState(eChapter chapter, eMainPerso perso, KstPassagePoint.ePassagePointType ppType, int ppIndex,
        int transfoLevel, bool isCrystalBtnUnlocked, bool isLightLockBtnUnlocked)
    {
        var state = requireSaveState();
        var data = state.saveData;
        data.isExistingGameSave = true;
        if (chapter != eChapter.zero && hasVignControl)
        {
            vignControl!.releaseTutorialLock();
            data.isTutorialOver = true;
            data.shouldShowNoSavePanelOnNextLaunch = false;
        }

        data.isCrystalBtnUnlocked = isCrystalBtnUnlocked;
        data.isLightLockBtnUnlocked = isLightLockBtnUnlocked;
        if (hasMenuControl)
        {
            menuControl!.IsLockToggleVisible = isLightLockBtnUnlocked;
            if (isCrystalBtnUnlocked) menuControl.showCristalBtn(false);
            else menuControl.hideCristalBtn();
        }
        else Debug.LogError(getStamp(false) + " no menu controller: the HUD buttons are not set up", this);

        if (chapter.isLastChapter() && ppType == KstPassagePoint.ePassagePointType.ppo && ppIndex == 3) data.isLastChapterVignettingLocked = true;

        var other = KstQueries.getOtherMainPerso(perso);
        if (transfoLevel == -1 && chapter.isLastChapter())
        {
            for (var i = 0; i < 2; i++) KstQueries.incrementTransfoLevel(perso);
            for (var i = 0; i < 3; i++) KstQueries.incrementTransfoLevel(other);
        }
        else if (transfoLevel == -1)
        {
            KstQueries.debugSimulateTransfoLevels((int)chapter);
        }
        else
        {
            data.currentTheseeTransfo = 0;
            data.currentAsterionTransfo = 0;
            state.addTransfoEvent(eMainPerso.thesee, 0);
            state.addTransfoEvent(eMainPerso.asterion, 0);
            for (var i = 0; i < transfoLevel; i++) KstQueries.incrementTransfoLevel(perso);
            for (var i = 0; i < Math.Max(0, (int)chapter - transfoLevel); i++) KstQueries.incrementTransfoLevel(other);
        }
    }

    /// <summary>Both characters' generic-flash dialog counters at the consequence settings' value.</summary>
    protected void setGenericFlashDialogCounters()
    {
        if (!hasUtControl)
        {
            Debug.LogError(getStamp(false) + " no consequence controller: the generic-flash dialog counters are left as saved", this);
            return;
        }
        var count = utControl!.Settings.flashesNbForGenericDialogAfter;
        var data = requireSaveState().saveData;
        data.genericFlashDialogTheseeCount = count;
        data.genericFlashDialogAsterionCount = count;
    }

    protected void startAndShowVignetting()
    {
        if (!hasVignControl)
        {
            Debug.LogError(getStamp(false) + " no vignetting controller: the vignette is not started", this);
            return;
        }
        vignControl!.startVignetting();
        vignControl.showVignetting();
    }

    /// <summary>Loads the chapter-0 music and, once loaded, plays the home loop, the other loops and fades the strings in.</summary>
    protected void startCh0Music()
    {
        if (!hasSndControl) return;
        if (sndControl!.sndMusic is not { } music)
        {
            Debug.LogError(getStamp(false) + " the sound controller has no music component; the chapter-0 music is not played", this);
            return;
        }
        music.loadCh0MusicTracksAsync().Forget(music);
        waitThenDoAction(() => music.isCh0RefsLoaded, () =>
        {
            music.playCh0HomeLoop(0f);
            music.playCh0OtherLoops();
            music.fadeInCh0StringsLoop();
        }, DestroyCancellationToken);
    }

    /// <summary>Records the avatar's position in the open chapter's map layer in the saved game.</summary>
    protected void recordAvatarMapPosition()
    {
        var chapter = ChapterController.currentChapter;
        if (chapter?.MapLayer is not { } mapLayer || avatarControl is not { IsDestroyed: false } avatar)
        {
            Debug.LogError(getStamp(false) + " no chapter map layer or no avatar: the avatar's map position is not recorded", this);
            return;
        }
        requireSaveState().setLastMapLocalPos(chapter.thisPerso, mapLayer.Transform.InverseTransformPoint(avatar.Transform.Position));
    }

    protected KstSaveState requireSaveState() => KstSaveManager.getSaveState()
        ?? throw new InvalidOperationException(getStamp(false) + " no saved game is held.");

    /// <summary>Waits until the registry's avatar controller has its character symbol, then runs <paramref name="action"/>.</summary>
    public static IEnumerator waitForAvatarSymbolThen(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var warned = false;
        while (KstQueries.getAvatarController() is not { IsDestroyed: false, HasSymbol: true })
        {
            if (!warned && KstQueries.getAvatarController() is null or { IsDestroyed: true })
            {
                warned = true;
                Debug.LogWarning("GameSetup:: no avatar controller yet; waiting for one with its symbol before going on");
            }
            yield return null;
        }
        action();
    }
}
