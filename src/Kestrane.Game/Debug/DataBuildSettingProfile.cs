using Kestrane.Platform.Rendering;

namespace Kestrane.Game.DebugTools;

/// <summary>Describes one build of the game for the developer's build tooling; the game does not read it.</summary>
public class DataBuildSettingProfile
{
    public DataBuildSettingVersion? version;
    public BuildPhase phase = BuildPhase.α;
    public string compagny_name = "*";
    public string product_name = "*";
    public string package_name = "com.*.*";
    public string build_path = "builds/";
    public string build_prefix = "build";
    public bool developementBuild;
    public bool scriptDebugging = true;
    public bool use_joystick_visualisation = true;
    public bool openFolderOnBuildSuccess;
    public Texture2D? icon_ios;
    public Texture2D? icon_android;
    public Sprite? splashscreen;
}
