namespace Kestrane.Platform.Audio;

/// <summary>The audio engine the game's sources play on; the host connects it to an output device.</summary>
public static class Audio
{
    private static AudioEngine _engine = new();

    /// <summary>The current engine.</summary>
    public static AudioEngine Engine => _engine;

    /// <summary>Replaces the engine with a fresh one (tests, and a host starting over); the old one is disposed.</summary>
    public static AudioEngine Reset(AudioEngine? engine = null)
    {
        var old = _engine;
        _engine = engine ?? new AudioEngine();
        old.Dispose();
        return _engine;
    }
}
