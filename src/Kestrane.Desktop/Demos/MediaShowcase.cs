using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Media;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using static Kestrane.Game.Media.DialogMediaChapterAtlas;

namespace Kestrane.Desktop;

/// <summary>
/// Developer view of the dialog media, held still for a screenshot: "animation" streams an animation template, has the
/// media container fade it in and play it, and pauses it halfway through its state; "blend" draws an illustration
/// halfway through the blend shader over the camera's background, as a fade from the map does; "deadend" opens the flash
/// with a dead-end flash template and draws the passive character at its dead end of the chapter data, as a consequence's
/// flash does, and logs when the flash is fully shown; "badmap" shows a chapter's bad-consequence map overlay.
/// </summary>
internal sealed class MediaShowcase : Behaviour
{
    public string mode = "animation";
    public string template = "templates/ch1_the_anim_stairs";
    public string state = "stairs_down";
    public string illustration = "media/ch1_the_ill_town";
    public float progress = 0.5f;
    public string chapterData = "chapters/ch1_data";
    public eMainPerso perso = eMainPerso.asterion;
    public int deadEnd = 1;
    public int transfoLevel = 2;
    public eChapter chapter = eChapter.un;

    private AssetHandle _dataHandle;

    private AssetHandle _handle;
    private bool _requested, _shown, _paused;
    private DialogMediaContainer? _flashing;

    protected override void Update()
    {
        if (_flashing is { IsFlashFullyVisible: true })
        {
            Log.Info($"Media showcase: flash fully shown (frame {Kestrane.Platform.Frames.FrameTime.FrameCount})");
            _flashing = null;
        }
        if (_paused || !EngineManager.isLive()) return;
        if (KstQueries.getDialogController()?.dialView is not { } view || !view.isReady()) return;
        if (view.DialogMediaContainer is not { } media) return;
        if (mode == "badmap")
        {
            showBadMap();
            return;
        }
        if (!_requested)
        {
            _requested = true;
            _handle = mode == "blend" ? Assets.LoadAssetAsync<Sprite>(illustration) : Assets.LoadAssetAsync<GameObject>(template);
            if (mode == "deadend") _dataHandle = Assets.LoadAssetAsync<ChapterData>(chapterData);
            return;
        }
        if (!_handle.IsDone || (mode == "deadend" && !_dataHandle.IsDone)) return;
        if (_handle.Status != AssetStatus.Succeeded)
        {
            Log.Error($"Media showcase: {(mode == "blend" ? illustration : template)} did not load");
            _paused = true;
            return;
        }
        if (mode == "blend") showBlend(media, (Sprite)_handle.Result!);
        else if (mode == "deadend") showDeadEnd(view, media, (GameObject)_handle.Result!);
        else playThenPause(media, (GameObject)_handle.Result!);
    }

    private void showDeadEnd(DialogView view, DialogMediaContainer media, GameObject asset)
    {
        _paused = true;
        if (_dataHandle.Status != AssetStatus.Succeeded || _dataHandle.Result is not ChapterData data)
        {
            Log.Error($"Media showcase: {chapterData} did not load");
            return;
        }
        var zones = perso == eMainPerso.thesee ? data.theseeDeadEndZones : data.asterionDeadEndZones;
        var suffix = "_deadend_" + deadEnd;
        var end = zones.SelectMany(z => z.deadEnds).FirstOrDefault(d => d.uid()?.EndsWith(suffix, StringComparison.Ordinal) == true);
        if (end is null || view.FlashImage is not { } image)
        {
            Log.Error($"Media showcase: no dead end {deadEnd} of {perso} in {chapterData}, or no flash image");
            return;
        }
        // The flash of a dead-end consequence: the flash layer opens over the template's instance, which draws the
        // character where its dead end lies.
        media.AnimCamera?.SetActive(true);
        if (view.flashCanvas is { } canvas) canvas.Enabled = true;
        var instance = Instantiate(asset, image.Transform);
        instance.SetActive(true);
        if (image.Material?.GetTexture(RenderTextureFlashBridge.FirstTexture) is { } texture) image.Texture = texture;
        if (instance.GetComponent<FlashDeadEnd>() is not { } picture)
        {
            Log.Error($"Media showcase: {asset.Name} has no dead-end picture");
            return;
        }
        picture.setAvatar(perso, end.avatarOffset, data.deadEndsCameraSize, end.isRightOriented, transfoLevel);
        // As a consequence's flash does: the wipe waits for the flash sound set, then plays a clip of it.
        media.requestFlashSounds(false, false);
        media.startFlashIn();
        _flashing = media;
        Log.Info($"Media showcase: {asset.Name} shows {perso} at {end.uid()} (offset {end.avatarOffset.X:0.00}, {end.avatarOffset.Y:0.00}, "
                 + $"{(end.isRightOriented ? "right" : "left")}, level {transfoLevel})");
    }

    private void showBadMap()
    {
        if (KstQueries.getUTController() is not { } ut) return;
        _paused = true;
        ut.loadBadConsMapAsync(chapter, perso).ContinueWith(_ => Log.Info($"Media showcase: bad map of {chapter} {perso} shown: {ut.isBadMapRefLoaded}"),
            TaskScheduler.FromCurrentSynchronizationContext());
    }

    private void showBlend(DialogMediaContainer media, Sprite sprite)
    {
        var image = media.fadeShaderRawImage!;
        var material = image.Material!;
        media.canvasGroup!.Alpha = 1f;
        image.Enabled = true;
        image.Texture = sprite.Texture;
        material.SetTexture(Material.MainTextureProperty, sprite.Texture);
        material.SetFloat(DialogMediaContainer.IsIllus, 1f);
        material.SetFloat(DialogMediaContainer.Progress, progress);
        _paused = true;
        Log.Info($"Media showcase: blend held at {progress:0.00} ({material.Shader.Name})");
    }

    private void playThenPause(DialogMediaContainer media, GameObject asset)
    {
        var player = media.DialogAnimPlayer!;
        if (!_shown)
        {
            _shown = true;
            media.currentMediaType = eMediaType.Animation;
            media.AnimCamera?.SetActive(true);
            media.playAnimWhenReady(state);
            media.displayAnimations(asset, 0f, asset.Name);
            Log.Info("Media showcase: animation requested");
            return;
        }
        var instance = player.AnimMasterPrefab;
        var animator = instance?.GetComponent<Animator>();
        if (animator is not { Enabled: true } || !animator.GetCurrentAnimatorStateInfo(0).IsName(state)) return;
        var time = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        if (time < 0.5f) return;
        // A long frame may have carried the state past its middle: it is held at the middle itself.
        animator.Play(state, 0, 0.5f);
        animator.Speed = 0f;
        _paused = true;
        Log.Info($"Media showcase: {state} paused mid-play at 0.50 (reached {time:0.00})");
    }
}
