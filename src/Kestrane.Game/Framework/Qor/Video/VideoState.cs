namespace qor.video;

/// <summary>Where a <see cref="VideoPlayerController"/> is in its clip.</summary>
public enum VideoState
{
    IDLE = 0,
    PLAY = 1,
    STOP = 2,
    SPAWN = 3,
    PAUSED = 4,
    END = 5,
}
