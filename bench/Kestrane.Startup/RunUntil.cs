namespace Kestrane.Startup;

/// <summary>The trace line after which a run goes on for its steady seconds, then ends.</summary>
internal sealed record RunUntil(string Phase)
{
    public static readonly RunUntil Title = new("title ready");
    public static readonly RunUntil FirstFrame = new("first frame");

    public static RunUntil Scene(string name) => new("scene " + name);
}
