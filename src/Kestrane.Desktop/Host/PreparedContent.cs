using Kestrane.Platform.Scenes;

namespace Kestrane.Desktop;

/// <summary>What start-up reads before the window is used: the options with their first scene, the build list, the content folder and the text font; or the exit code when the game cannot start.</summary>
internal sealed record PreparedContent(
    DesktopOptions Options,
    IReadOnlyList<(string Name, ISceneSource Source)> BuildList,
    string ContentDir,
    string FontPath,
    FontAtlasSet Atlases,
    int? ExitCode = null)
{
    public static PreparedContent Failed(int exitCode) => new(null!, [], "", "", null!, exitCode);
}
