namespace Kestrane.Startup;

/// <summary>The trace lines after which a run goes on for its steady seconds, then ends.</summary>
internal sealed record RunUntil(params string[] Phases)
{
    public static readonly RunUntil Title = new("title ready");
    public static readonly RunUntil FirstFrame = new("first frame");

    /// <summary>Once the engine is live and the scene has loaded.</summary>
    public static RunUntil Live(string scene) => new("engine live", "scene " + scene);
}
