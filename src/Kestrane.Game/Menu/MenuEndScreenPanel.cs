/*
 * Plays the credits of the ending reached as a chain of animated objects, then hands over to the
 * achievements screen. beforePanelShown starts loading the pictures, texts and music without
 * waiting; startCreditsAnimation must come after it, because the playback polls the loading flags.
 * loadCreditsMediaAssets fills mediaInstances and mediaAnimators in step, and the playback reads
 * both with the same index. creditsAnimCts stops a running sequence. The natural end and the skip
 * button both finish in onCreditsAnimOver, which leads to hiding the panel, releasing the assets
 * and showing the achievements.
 */
using Kestrane.Game.Engine;
using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Menu;

/// <summary>
/// The end screen: the game-end music and the credit media played one after another, the credit texts interleaved
/// with three pictures of the ending reached; a skip button from the seventh medium on; the end-of-game achievements
/// panel when the sequence is over.
/// </summary>
public class MenuEndScreenPanel : MenuPanel
{
    /// <summary>The pictures of one ending.</summary>
    public class KstEndMediaImages
    {
        public eGameEnd end;
        public List<AssetReference> creditsMediaImgRefs = [];
    }

    public Transform? animContainer;
    /// <summary>1-based positions of the ending's pictures in the sequence.</summary>
    public int[] imgRunningOrders = [2, 4, 6];
    public List<AssetReference> creditsMediaTextRefs = [];
    public List<KstEndMediaImages> endMediaImages = [];
    public MenuBtn? menuBtn;

    public AssetHandle mediaRefsHandle;
    private readonly KstAddressables.Ref<bool> isRefsLoading = new(false);
    private readonly KstAddressables.Ref<bool> isRefsLoaded = new(false);
    /// <summary>
    /// Runs parallel to mediaAnimators: entry i of both lists belongs to the same medium, so they
    /// have to be filled and cleared together. An animator entry is null when the instance has no
    /// Animator.
    /// </summary>
    public readonly List<GameObject> mediaInstances = [];
    public readonly List<Animator?> mediaAnimators = [];
    private CancellationTokenSource? creditsAnimCts = new();
    public GameObject? currMediaGameObj;
    public Animator? currAnimator;
    private SndController? sound;

    public bool IsRefsLoaded => isRefsLoaded.Value;

    public override int getPanelDepth() => 1;

    public override void build()
    {
        base.build();
        hidePanel(false);
        GameObject.SetActive(false);
    }

    public override void setup()
    {
        base.setup();
        menuBtn?.GetComponent<Kestrane.Platform.Ui.Button>()?.OnClick.AddListener(onMenuBtnTouched);
        hideMenuBtn();
    }

    public override void destroy()
    {
        TaskUtil.RefreshToken(ref creditsAnimCts);
        base.destroy();
    }

    public override void beforePanelShown()
    {
        loadCreditsMediaAssets().Forget(this);
        sound ??= KstQueries.hasSndController() ? KstQueries.getSndController() : null;
        if (sound?.SndMusic is { } music && KstSaveManager.getSaveState() is { } state)
            music.loadGameEndMusicTracksAsync(state.isGameEndC()).Forget(this);
        hideMenuBtn();
        base.beforePanelShown();
    }

    /// <summary>The sequence of media for the saved ending: texts with the ending's pictures at their running orders.</summary>
    public List<AssetReference> creditsSequence()
    {
        // Without a save state the ending falls back to FIN_1_the. An ending with no pictures
        // borrows those of the first entry that has some, and if there is none the credits consist
        // of texts alone.
        var ending = KstSaveManager.getSaveState()?.saveData.currentGameEnd ?? eGameEnd.FIN_1_the;
        var images = endMediaImages.Find(e => e.end == ending)?.creditsMediaImgRefs;
        if (images is not { Count: > 0 })
        {
            Debug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} Error: couldn't find credit images for end: {1}", getStamp(), ending), this);
            images = endMediaImages.Find(e => e.creditsMediaImgRefs.Count > 0)?.creditsMediaImgRefs ?? [];
        }
        return interleave(creditsMediaTextRefs, images, imgRunningOrders);
    }

    /// <summary>Walks the 1-based positions: an image at each running order, a text elsewhere, until the texts run out.</summary>
    public static List<T> interleave<T>(IReadOnlyList<T> texts, IReadOnlyList<T> images, IReadOnlyList<int> runningOrders)
    {
        // With four texts, three images and orders 2, 4, 6 the result is T1 I1 T2 I2 T3 I3 T4. The
        // running orders must be ascending, because the next one is looked at only after the
        // current one has matched.
        var list = new List<T>(texts.Count + images.Count);
        int text = 0, image = 0, order = 0;
        for (var p = 1; list.Count < texts.Count + images.Count; p++)
        {
            if (order < runningOrders.Count && p == runningOrders[order])
            {
                order++;
                // A running order with no image left adds nothing, yet its position is used up, so
                // the next text follows at the next position.
                if (image < images.Count) list.Add(images[image++]);
                continue;
            }
            // Ends the walk when a text position comes up and no text is left; images still
            // waiting are dropped. One text and three images with orders 2, 4, 6 give T1 I1 and
            // stop at position 3.
            if (text >= texts.Count) break;
            list.Add(texts[text++]);
        }
        return list;
    }

    public async Task loadCreditsMediaAssets()
    {
        var keys = creditsSequence();
        var label = GameObject.Name + " credits media";
        var handle = await KstAddressables.loadAsyncAssets(keys, label, isRefsLoaded, isRefsLoading, DestroyCancellationToken);
        // Stored before the result is checked, so that unloadCreditsMediaAssets has the handle to
        // pass on even when the load brought no usable result.
        if (handle.IsValid) mediaRefsHandle = handle;
        if (!handle.IsValid || handle.Result is not { } loaded || IsDestroyed) return;
        foreach (var asset in loaded)
        {
            // An asset that is not a game object ends the loop: the instances made so far stay in
            // the sequence and the later assets are left out.
            if (asset is not GameObject template)
            {
                Debug.LogError(getStamp() + " Couldn't convert the loaded credits resource (" + asset + ") to a game object", this);
                break;
            }
            var instance = PlatformObject.Instantiate(template, animContainer ?? Transform);
            // Stays inactive until playCreditsMediaAnim reaches it, so its animation does not run
            // ahead of its turn.
            instance.SetActive(false);
            mediaInstances.Add(instance);
            mediaAnimators.Add(instance.GetComponent<Animator>());
        }
    }

    /// <summary>Starts the credits; the hub calls it once the panel is shown.</summary>
    public void startCreditsAnimation()
    {
        var token = TaskUtil.RefreshToken(ref creditsAnimCts);
        playCreditsAnimation(token).Forget(this);
    }

    public async Task playCreditsAnimation(CancellationToken token)
    {
        // The delay is started here but awaited after the load, so the two overlap: with a delay
        // of 2.5 seconds, a load of 4 seconds makes the player wait about 4 seconds, not 6.5.
        var delay = FrameTasks.Delay(settings?.delayBeforeCredits ?? 2.5f, token);
        // A load that has ended without success also lets the wait finish. With no instances the
        // loop below does nothing and the achievements follow at once.
        await FrameTasks.WaitUntil(() => isRefsLoaded.Value || !isRefsLoading.Value, token);
        await delay;
        if (sound?.SndMusic is { } music)
        {
            await FrameTasks.WaitUntil(() => music.IsGameEndRefsLoaded, token);
            music.playGameEndLoop(KstSaveManager.getSaveState()?.isGameEndC() ?? false);
        }
        KstQueries.getDialogController()?.DialView?.DialogMediaContainer?.clearMedia();
        // Turns the last 1-based picture position into an index: 6 becomes 5, so the button
        // appears at index 6, the seventh medium. Without running orders the value is one below
        // the maximum, which keeps the + 1 in the loop from overflowing and the button hidden.
        var lastImgIdx = imgRunningOrders.Length > 0 ? imgRunningOrders[^1] - 1 : int.MaxValue - 1;
        for (var i = 0; i < mediaInstances.Count; i++)
        {
            if (i == lastImgIdx + 1) showMenuBtn();
            await playCreditsMediaAnim(mediaInstances[i], mediaAnimators[i], token);
        }
        onCreditsAnimOver();
    }

    public async Task playCreditsMediaAnim(GameObject instance, Animator? animator, CancellationToken token)
    {
        currMediaGameObj = instance;
        currAnimator = animator;
        instance.SetActive(true);
        Kestrane.Platform.Logging.Log.Info($"Credits medium shown: {instance.Name} (frame {FrameTime.FrameCount})", this);
        // The state starts on the next frame.
        await FrameTasks.NextFrame(token);
        await FrameTasks.WaitUntil(() => !isCurrMediaPlaying(), token);
        instance.SetActive(false);
        currMediaGameObj = null;
        currAnimator = null;
    }

    /// <summary>
    /// A normalized time of 1 means one full pass of the state on layer 0. A missing or disabled
    /// animator counts as finished, so such a medium is passed over after about a frame instead of
    /// blocking the sequence.
    /// </summary>
    public bool isCurrMediaPlaying() => currAnimator is { IsActiveAndEnabled: true } animator && animator.GetCurrentAnimatorStateInfo(0).NormalizedTime < 1f;

    public void showMenuBtn() => menuBtn?.show();

    public void hideMenuBtn() => menuBtn?.hide();

    /// <summary>The skip button: the sequence stops and the achievements follow.</summary>
    public void onMenuBtnTouched()
    {
        // Cancelled first, so that the waiting playback does not go on to the next medium and
        // reach onCreditsAnimOver a second time.
        TaskUtil.RefreshToken(ref creditsAnimCts);
        onCreditsAnimOver();
    }

    public void onCreditsAnimOver()
    {
        hideMenuBtn();
        openAchievementEndPanel();
    }

    public void openAchievementEndPanel()
    {
        // The unloading sits in the callback so that the media are not destroyed while the panel
        // is still being hidden. The achievements screen does not wait for it.
        hidePanel(true, () =>
        {
            GameObject.SetActive(false);
            unloadCreditsMediaAssets();
        });
        menuController?.showAchievementScreen();
    }

    public void unloadCreditsMediaAssets()
    {
        mediaInstances.Clear();
        mediaAnimators.Clear();
        if (animContainer is not null)
            for (var i = animContainer.ChildCount - 1; i >= 0; i--) PlatformObject.Destroy(animContainer.GetChild(i).GameObject);
        // The label must equal the one built in loadCreditsMediaAssets, so the game object must
        // keep its name between the two calls. The loaded flag is passed on before it is reset.
        KstAddressables.unloadAssets(GameObject.Name + " credits media", isRefsLoaded.Value, mediaRefsHandle);
        isRefsLoaded.Value = false;
    }
}
