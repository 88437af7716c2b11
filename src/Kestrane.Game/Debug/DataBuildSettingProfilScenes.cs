namespace Kestrane.Game.DebugTools;

/// <summary>The scene paths of a build.</summary>
public class DataBuildSettingProfilScenes
{
    public string[] build_settings_scenes_paths = [];
}
