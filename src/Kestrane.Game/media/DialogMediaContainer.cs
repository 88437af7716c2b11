/*
 * Keeps the playback state of the media behind the dialog bubbles in public members that other
 * code can read and set directly. The virtual methods have empty bodies here, so calling them
 * changes none of that state unless a subclass overrides them.
 */
using Kestrane.Platform.Scenes;

/// <summary>Shows the media named by dialog lines behind the bubbles.</summary>
public class DialogMediaContainer : DialogObject
{
    public bool isVisible;
    public bool instantOut;
    public bool isFadingOut;
    public bool IsFlashVisible { get; set; }
    public bool IsFlashFullyVisible { get; set; }
    /// <summary>
    /// Null means no media type, which keeps that case apart from the enum's zero value.
    /// </summary>
    public DialogMediaChapterAtlas.eMediaType? currentMediaType;
    public DialogMediaChapterAtlas.eMediaType? lastMediaType;
    public string? currentAssetName;
    public DialogVideoPlayer? dialogVideoPlayer;
    public DialogAnimationPlayer? dialogAnimPlayer;
    public GameObject? animCamera;
    public string? nextFirstFrameAnimName;
    public bool shouldSetupFirstFrame;
    public string? nextLastFrameAnimName;
    public bool shouldSetupLastFrame;

    public virtual void clearMedia() { }

    public virtual void findThenDisplayAsset(string assetName, float delay, bool isFromMap) { }

    /// <summary>
    /// Constantly false here, so a wait on this condition ends only with an override.
    /// </summary>
    public virtual bool isVideoPrepared() => false;

    public virtual void playAnimWhenReady(string animName) { }

    public virtual void startChapterEndAnimation() { }

    public virtual void startGameEndAnimation() { }

    public virtual void startFadeOut(bool toMap) { }

    public virtual void startFlashOut(Action onDone) { }
}
