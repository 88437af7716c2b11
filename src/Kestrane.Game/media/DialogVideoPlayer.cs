/// <summary>Plays the video clips of dialog media.</summary>
public class DialogVideoPlayer : DialogObject
{
    /// <summary>A started video has ended.</summary>
    public static event Action? OnVideoEnd;

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => OnVideoEnd = null;

    /// <summary>Frame from which the video loops.</summary>
    public int loopTimePos;

    public static void sendVideoEnd() => OnVideoEnd?.Invoke();
}
