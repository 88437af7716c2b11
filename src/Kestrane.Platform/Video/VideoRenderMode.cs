namespace Kestrane.Platform.Video;

/// <summary>Where a <see cref="VideoPlayer"/> shows its frames.</summary>
public enum VideoRenderMode
{
    /// <summary>Into its texture (<see cref="VideoPlayer.TargetTexture"/> when set), for a raw image or a material to show.</summary>
    RenderTexture,

    /// <summary>Into its texture, made the main texture of <see cref="VideoPlayer.TargetMaterialRenderer"/>'s own material
    /// (the renderer on the player's object when none is set).</summary>
    MaterialOverride,
}
