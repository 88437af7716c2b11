namespace Kestrane.Platform.Timeline;

/// <summary>Whether a director's play head runs.</summary>
public enum PlayState
{
    Paused,
    Playing,
}
