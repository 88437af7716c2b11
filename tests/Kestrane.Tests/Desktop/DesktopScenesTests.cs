using Kestrane.Desktop;
using Kestrane.Platform;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Xunit;

namespace Kestrane.Tests.Desktop;

public class DesktopScenesTests
{
    [Fact]
    public void Demo_LoadsShapes_AndSpinnerTurnsWithFrameTime()
    {
        using var rt = Runtime.Start(new RuntimeOptions { FirstScene = "demo", BuildList = DesktopScenes.CreateBuildList(contentDir: null) });
        var pivot = GameObject.Find("Pivot")!.Transform;
        var before = pivot.EulerAngles.Z;

        rt.StepFrames(30, 1f / 60f);

        Assert.True(GameObject.FindObjectsOfType<ShapeRenderer>().Count >= 3);
        Assert.Equal(before + 45f, pivot.EulerAngles.Z, 2);
    }
}
