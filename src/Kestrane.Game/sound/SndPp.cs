using Kestrane.Platform.Scenes;

/// <summary>The sounds of a passage point.</summary>
public class SndPp : Behaviour
{
    /// <summary>Stops every clip of the passage-point sounds.</summary>
    public static void stopAllPpClips() { }
}
