using Kestrane.Platform.Animation;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using static DialogMediaChapterAtlas;

namespace Kestrane.Desktop;

/// <summary>
/// Developer view of the dialog media, held still for a screenshot: "animation" streams an animation template, has the
/// media container fade it in and play it, and pauses it halfway through its state; "blend" draws an illustration
/// halfway through the blend shader over the camera's background, as a fade from the map does.
/// </summary>
internal sealed class MediaShowcase : Behaviour
{
    public string mode = "animation";
    public string template = "templates/ch1_the_anim_stairs";
    public string state = "stairs_down";
    public string illustration = "media/ch1_the_ill_town";
    public float progress = 0.5f;

    private AssetHandle _handle;
    private bool _requested, _shown, _paused;

    protected override void Update()
    {
        if (_paused || !EngineManager.isLive()) return;
        if (KstQueries.getDialogController()?.dialView is not { } view || !view.isReady()) return;
        if (view.DialogMediaContainer is not { } media) return;
        if (!_requested)
        {
            _requested = true;
            _handle = mode == "blend" ? Assets.LoadAssetAsync<Sprite>(illustration) : Assets.LoadAssetAsync<GameObject>(template);
            return;
        }
        if (!_handle.IsDone) return;
        if (_handle.Status != AssetStatus.Succeeded)
        {
            Log.Error($"Media showcase: {(mode == "blend" ? illustration : template)} did not load");
            _paused = true;
            return;
        }
        if (mode == "blend") showBlend(media, (Sprite)_handle.Result!);
        else playThenPause(media, (GameObject)_handle.Result!);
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
        animator.Speed = 0f;
        _paused = true;
        Log.Info($"Media showcase: {state} paused mid-play at {time:0.00}");
    }
}
