using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Light;

/// <summary>Says whether the platform uses the camera as light source (a desktop or an iPhone); no game code reads it.</summary>
public class KstLightControlProvider : Behaviour
{
    public bool isUsingCamera;

    protected override void Awake()
    {
        base.Awake();
        isUsingCamera = OperatingSystem.IsLinux() || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || OperatingSystem.IsIOS();
    }
}
