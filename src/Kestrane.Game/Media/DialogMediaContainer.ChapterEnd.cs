using Kestrane.Game.Engine;
using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Media;

// The chapter-end moon and the game-end sequence.
public partial class DialogMediaContainer
{
    /// <summary>Writes Thesee's mino ratio to the chapter-end moon, when one is set.</summary>
    public void updateMoonGauge(float currMinoRatioThesee)
    {
        if (!isChapterEndMoonObjSet || currentChapterEndMoonObj is null) return;
        moonMaterial()?.SetFloat(MoonStartingGauge, currMinoRatioThesee);
    }

    // The dialog animations are drawn as interface pictures: the moon is a sprite renderer or an image.
    private Material? moonMaterial() =>
        currentChapterEndMoonObj?.GetComponent<SpriteRenderer>()?.Material ?? currentChapterEndMoonObj?.GetComponent<Kestrane.Platform.Ui.Image>()?.Material;

    /// <summary>Finds the moon of the chapter-end animation and shows Thesee's current ratio on it.</summary>
    public void setupMoonObject()
    {
        if (isChapterEndMoonObjSet && PlatformObject.Exists(currentChapterEndMoonObj)) return;
        var moon = GameObject.FindWithTag(MoonObjectTag);
        if (moon is null)
        {
            Debug.LogError(getStamp() + " Missing moon object in end chapter animation?", this);
            return;
        }
        currentChapterEndMoonObj = moon;
        isChapterEndMoonObjSet = true;
        // Its own copy, so that the template's material keeps its authored values.
        if (moon.GetComponent<Kestrane.Platform.Ui.Image>() is { Material: { } shared } picture) picture.Material = new Material(shared);
        updateMoonGauge((hasClepControl ? clepControl : KstQueries.getClepsydreController())?.minoRatioThesee ?? 0.5f);
    }

    private SndController? sound => hasSndControl ? sndControl : KstQueries.getSndController();

    // When the last ppo shows its chapter-end animation: the chapter-end sounds start once loaded, and the moon shows
    // the current balance from the first frame.
    private void prepareChapterEnd()
    {
        if (sound is { } snd)
        {
            snd.loadChapterEndAssets();
            waitThenDoAction(() => snd.IsChapterEndRefsLoaded, () =>
            {
                snd.SndChapterEnd?.playChapterEndAmb();
                snd.SndMusic?.fadeOutChapterMusicTracksOnChapterEndStarted();
                snd.SndMusic?.resetChapterEndTransfo();
                snd.SndMusic?.playChapterEndLoop();
                snd.fadeOutMapAmbiance(true, false);
            });
        }
        setupMoonObject();
    }

    /// <summary>Runs the chapter-end sequence: moon filling, steps 2bis to 5, then the next chapter or the closing dialog.</summary>
    public virtual void startChapterEndAnimation() => chapterEnd().Forget(this);

    private async Task chapterEnd()
    {
        var chapter = ChapterController.currentChapter;
        var state = KstSaveManager.getSaveState();
        if (chapter is null || state is null)
        {
            abortChapterEnd(chapter, chapter is null ? "No open chapter" : "No saved game");
            return;
        }
        var current = KstQueries.getCurrentPerso();
        var punished = state.getPersoToBeTransformed();
        var theseePunished = punished == eMainPerso.thesee;
        var currentPunished = punished == current;
        var c = KstEnums.mainPersoToShortLabel(current);
        var p = theseePunished ? "the" : "ast";

        setupChapterEndAnimationColorVariants(theseePunished);
        if (dialogView?.DialogBubblesManager is { } bubbles)
        {
            await runStackFadeOutDuringAnim(bubbles);
            bubbles.clearDialogStack(false);
        }
        if (!isChapterEndMoonObjSet) setupMoonObject();
        if (!isChapterEndMoonObjSet)
        {
            Debug.LogError(getStamp() + " Missing moon object in end chapter animation?", this);
            abortChapterEnd(chapter, "No moon to fill");
            return;
        }
        sound?.SndGlobalSfx?.playSfxChapterEndPhase2();

        if (!state.isBadCons(KstQueries.getOtherPerso()))
        {
            var moon = moonMaterial();
            moon?.SetFloat(MoonIsBlackWinner, theseePunished ? 1f : 0f);
            await FrameTasks.Delay(0.5f);
            await animate(v => moon?.SetFloat(MoonGaugeFillingProgress, v), () => moon?.SetFloat(MoonGaugeFillingProgress, 1f), null,
                new AnimationParams { curve = EaseCurve01, speed = 0.33f });
        }
        else await FrameTasks.Delay(3f);

        await playStepThenWaitEnd("fin_" + c + "_2bis");

        var step3 = "fin_" + p + "_3";
        if (!await loadStep(chapter, step3))
        {
            abortChapterEnd(chapter, "Chapter-end step " + step3 + " did not load");
            return;
        }
        if (sound is { } snd)
        {
            waitThenDoAction(() => snd.SndMusic is not { } music || music.isChapterEndRefsLoaded, () => snd.SndMusic?.playChapterEndTransfo());
            snd.SndGlobalSfx?.playSfxChapterEndTransfo();
        }
        await displayStepThenWaitEnd(chapter, step3, "fin_" + c + "_1_et_2", null);

        var step4 = "fin_" + p + "_4";
        if (!await loadStep(chapter, step4))
        {
            abortChapterEnd(chapter, "Chapter-end step " + step4 + " did not load");
            return;
        }
        await displayStepThenWaitEnd(chapter, step4, step3, null);

        var level = theseePunished ? state.saveData.currentTheseeTransfo : state.saveData.currentAsterionTransfo;
        if (level is < 1 or > 5)
        {
            abortChapterEnd(chapter, "No chapter-end step 5 for transformation level " + level);
            return;
        }
        var step5 = "fin_" + p + "_5" + (char)('A' + level - 1);
        if (!await loadStep(chapter, step5))
        {
            abortChapterEnd(chapter, "Chapter-end step " + step5 + " did not load");
            return;
        }
        await displayStepThenWaitEnd(chapter, step5, step4, () => setupChapterEnd5AnimColorVariants(theseePunished, currentPunished));

        if (currentPunished)
        {
            await playStepThenWaitEnd(step5 + "_bis");
            dialogView?.DialogBubblesManager?.refreshChapterEndAnimationDialogLock();
            dialogView?.onChapterEndAnimationOver();
            openNextChapter(chapter, state);
            return;
        }
        await playStepThenWaitEnd(step5 + "_ter");
        var step7 = "fin_" + c + "_7";
        // The closing dialog goes on without it: its line shows the fallback picture.
        if (!await loadStep(chapter, step7)) Debug.LogError(getStamp() + " Chapter-end step " + step7 + " did not load", this);
        dialogView?.onChapterEndAnimationOver();
    }

    private static void openNextChapter(ChapterController chapter, KstSaveState? state)
    {
        if (chapter.IsDestroyed || chapter.isLastChapter("the chapter-end sequence")) return;
        var next = chapter.thisPerso;
        if (chapter.thisChapter == eChapter.quatre && state is not null && state.getTransfoLevel(next) >= 3) next = KstQueries.getOtherPerso();
        chapter.handleNextChapterEvt(KstEnums.chAndMainPersoToLabel(chapter.thisChapter + 1, next));
    }

    // A sequence that cannot go on leaves the transition, so that taps are accepted again, and hands over to the next
    // chapter's loader as its end would.
    private void abortChapterEnd(ChapterController? chapter, string reason)
    {
        Debug.LogError(getStamp() + " " + reason + ": the chapter-end sequence stops and the next chapter opens", this);
        dialogView?.DialogBubblesManager?.refreshChapterEndAnimationDialogLock();
        if (dialogView is not null) dialogView.onChapterEndAnimationOver();
        else if (KstQueries.getDialogController() is { } dialog) dialog.IsOnChapterEndTransition = false;
        if (chapter is not null) openNextChapter(chapter, KstSaveManager.getSaveState());
    }

    // True once the template is loaded; false when its load ended without it.
    private static async Task<bool> loadStep(ChapterController chapter, string key)
    {
        chapter.loadChapterEndAnimation(key);
        await FrameTasks.WaitUntil(() => chapter.isChapterEndAnimLoaded(key) || !chapter.isChapterEndAnimLoading(key));
        return chapter.isChapterEndAnimLoaded(key);
    }

    private async Task displayStepThenWaitEnd(ChapterController chapter, string key, string previous, Action? afterRelease)
    {
        playAnimWhenReady(key);
        findThenDisplayAsset(key, 0f, false);
        Kestrane.Platform.Logging.Log.Info($"Chapter-end step shown: {key} (frame {FrameTime.FrameCount})", this);
        await FrameTasks.NextFrame();
        chapter.unloadChapterEndAnimation(previous);
        afterRelease?.Invoke();
        await waitAnimEnd();
    }

    private Task playStepThenWaitEnd(string state)
    {
        var ended = waitAnimEnd();
        playAnim(state);
        return ended;
    }

    // A one-shot handler on the animation end event: it marks the step ended and removes itself.
    private static async Task waitAnimEnd()
    {
        var ended = false;
        DialogAnimationPlayer.AnimEnd? handler = null;
        handler = () =>
        {
            ended = true;
            DialogAnimationPlayer.OnAnimEnd -= handler;
        };
        DialogAnimationPlayer.OnAnimEnd += handler;
        await FrameTasks.WaitUntil(() => ended);
    }

    /// <summary>Tints the chapter-end backgrounds black when Thesee is punished, white otherwise, and picks the front variants.</summary>
    public void setupChapterEndAnimationColorVariants(bool isTheseePunished)
    {
        var root = GameObject.FindWithTag(ToBlackTag);
        if (root is null) return;
        foreach (var childTransform in root.Transform.Children)
        {
            var child = childTransform.GameObject;
            var name = child.Name;
            if (KstHelpers.CustomStartsWith(name, "BG") || KstHelpers.CustomStartsWith(name, "portail"))
            {
                var tint = isTheseePunished ? Color.Black : Color.White;
                if (child.GetComponent<SpriteRenderer>() is { } renderer) renderer.Color = tint;
                else if (child.GetComponent<Kestrane.Platform.Ui.Graphic>() is { } graphic) graphic.Color = tint;
                if (KstHelpers.CustomEndsWith(name, "_front"))
                {
                    foreach (var front in child.Transform.Children)
                    {
                        if (KstHelpers.CustomStartsWith(front.GameObject.Name, "blanc")) front.GameObject.SetActive(!isTheseePunished);
                        else if (KstHelpers.CustomStartsWith(front.GameObject.Name, "noir")) front.GameObject.SetActive(isTheseePunished);
                    }
                }
            }
            else if (name == "Mist" && child.GetComponent<ParticleEmitter>() is { } mist)
            {
                mist.StartColor = isTheseePunished ? Color.Black : Color.White;
                mist.ColorOverLifetime = isTheseePunished ? blackGradient : whiteGradient;
            }
        }
    }

    /// <summary>Activates the step-5 background variants of the punished character.</summary>
    public void setupChapterEnd5AnimColorVariants(bool isTheseePunished, bool isCurrPersoPunished)
    {
        var root = GameObject.FindWithTag(ToBlackTag);
        if (root is null) return;
        foreach (var childTransform in root.Transform.Children)
        {
            var name = childTransform.GameObject.Name;
            var show = isCurrPersoPunished
                ? name == (isTheseePunished ? "BG_blanc" : "BG_noir")
                : name == "BG_brume" || name == (isTheseePunished ? "BG_noir" : "BG_blanc");
            if (show) childTransform.GameObject.SetActive(true);
        }
    }

    /// <summary>Fades the bubble stack out during the game-end animations, then clears it.</summary>
    public virtual void startGameEndAnimation() => gameEnd().Forget(this);

    private async Task gameEnd()
    {
        var bubbles = dialogView?.DialogBubblesManager;
        if (bubbles is not null)
        {
            await runStackFadeOutDuringAnim(bubbles);
            bubbles.clearDialogStack(false);
        }
        // The bubbles wait for the game-end animation's end: a game-end medium without its event receiver never ends,
        // and one that ended before the game end began has had its end cleared by it.
        if (!(currentAssetName ?? "").Contains("_FIN_", StringComparison.Ordinal)) return;
        var trigger = currentMediaType == DialogMediaChapterAtlas.eMediaType.Animation
            ? dialogAnimPlayer?.AnimMasterPrefab?.GetComponentInChildren<AnimGameEndTrigger>(includeInactive: true)
            : null;
        if (trigger is null)
        {
            Debug.LogError(getStamp() + " The game-end medium " + currentAssetName + " has no game-end animation: the game end goes on without it", this);
            AnimGameEndTrigger.isGameEndAnimationOver = true;
        }
        else if (trigger.hasEnded) AnimGameEndTrigger.isGameEndAnimationOver = true;
    }
}
