namespace Kestrane.Platform.Capture;

/// <summary>Which way a camera looks.</summary>
public enum CameraFacing
{
    /// <summary>Towards the player (a laptop's built-in webcam counts as one).</summary>
    Front,

    /// <summary>Away from the player.</summary>
    Back,
}
