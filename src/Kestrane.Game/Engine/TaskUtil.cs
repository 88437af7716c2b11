namespace Kestrane.Game.Engine;

/// <summary>The one way to restart a cancellable task: cancel and dispose the previous source, then make a new one.</summary>
public static class TaskUtil
{
    public static CancellationToken RefreshToken(ref CancellationTokenSource? source)
    {
        if (source is not null)
        {
            source.Cancel();
            source.Dispose();
        }
        source = new CancellationTokenSource();
        return source.Token;
    }
}
