using System.Reflection;
using Kestrane.Platform.App;

namespace Kestrane.Platform;

/// <summary>How a runtime starts.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The scene to load before the first frame; none keeps an empty "untitled" scene.</summary>
    public string? FirstScene { get; init; }

    /// <summary>Scenes of the build list, in order.</summary>
    public IReadOnlyList<(string Name, Scenes.ISceneSource Source)> BuildList { get; init; } = [];

    /// <summary>Assemblies searched for <see cref="RuntimeHookAttribute"/> methods.</summary>
    public IReadOnlyList<Assembly> HookAssemblies { get; init; } = [];

    /// <summary>Which of those hooks run; all when not given (tests leave out the ones that boot the game).</summary>
    public Func<MethodInfo, bool>? HookFilter { get; init; }

    /// <summary>Folders of the player's data, cache and configuration.</summary>
    public AppPaths? Paths { get; init; }

    /// <summary>The application's version text; the entry assembly's informational version when not given.</summary>
    public string? Version { get; init; }

    /// <summary>The folder of the content that ships with the game (scenes, strings, media); none when there is none.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>Whether scene loads read their documents and load the assets they name on worker threads before the frame
    /// that builds them (the window does; a manual clock keeps every load to the frame after it was asked for).</summary>
    public bool PrepareScenesOnWorkers { get; init; }

    /// <summary>How long a frame may spend making the objects of a scene prepared on a worker: a large scene is then
    /// made over several frames, and its objects wake as a whole in the last one. Null makes each in one frame.</summary>
    public TimeSpan? SceneBuildBudget { get; init; }

    /// <summary>Whether the build is a development build.</summary>
    public bool IsDevelopmentBuild { get; init; }

    /// <summary>Runs once the application's paths and preferences are in place, before the before-scene hooks and
    /// the first scene (the host writes its command-line preferences here); null for none.</summary>
    public Action? Prepare { get; init; }
}
