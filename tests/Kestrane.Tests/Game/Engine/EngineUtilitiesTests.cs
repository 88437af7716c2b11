/*
 * Tests small engine helpers: device type detection, log calls, component and child lookup, range
 * mapping and layer setting. Screen and DeviceTypeChecker hold static state, so the device tests
 * set the size and dpi first and then reset the cached result before asking. The scene tests build
 * small object trees inside the harness created for each test.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.App;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Engine;

public sealed class EngineUtilitiesTests : IDisposable
{
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Dividing the pixel diagonal by the dpi gives about 9.4, 6.6, 4.6 and 11.2 inches. The last
    /// screen is the largest but counts as a phone, because its 2:1 shape is too long for a tablet;
    /// the 9.4 inch one is 1.6:1.
    /// </summary>
    [Theory]
    [InlineData(2560, 1600, 320, eDeviceType.Tablet)]
    [InlineData(2400, 1080, 400, eDeviceType.Phone)]
    [InlineData(1920, 1080, 480, eDeviceType.Phone)]
    [InlineData(2000, 1000, 200, eDeviceType.Phone)]
    public void DeviceType_FromDiagonalAndAspect(int width, int height, float dpi, eDeviceType expected)
    {
        Screen.SetSize(width, height);
        Screen.SetDpi(dpi);
        DeviceTypeChecker.resetIsCalcDone();
        Assert.Equal(expected, DeviceTypeChecker.GetDeviceType());
    }

    [Fact]
    public void DeviceType_IsCachedUntilReset()
    {
        Screen.SetSize(2560, 1600);
        Screen.SetDpi(320);
        DeviceTypeChecker.resetIsCalcDone();
        Assert.Equal(eDeviceType.Tablet, DeviceTypeChecker.GetDeviceType());
        Screen.SetSize(1920, 1080);
        Screen.SetDpi(480);
        // The new size would give Phone, but the stored answer is returned until resetIsCalcDone
        // is called.
        Assert.Equal(eDeviceType.Tablet, DeviceTypeChecker.GetDeviceType());
        DeviceTypeChecker.resetIsCalcDone();
        Assert.Equal(eDeviceType.Phone, DeviceTypeChecker.GetDeviceType());
        Screen.Reset();
    }

    [Fact]
    public void VerboseLogs_AreCompiledAway_WithTheirArguments()
    {
        using var log = new LogRecorder();
        var evaluated = false;
        // Records whether the argument was evaluated. When the compiler leaves out a conditional
        // call, it leaves out its arguments too, so side effects inside them are lost.
        string Arg() { evaluated = true; return "x"; }
        Debug.Log(Arg());
        Debug.LogCat(Arg(), Arg());
        Debug.LogInfo(Arg());
        Debug.LogWarningCat("a", 1, "b");
        Debug.LogErrorFormat("{0}-{1}", 1, 2);
        Assert.False(evaluated);
        Assert.Equal(["a1b", "1-2"], log.Entries.Select(e => e.Message));
    }

    [Fact]
    public void Cr_ReturnsTheExistingComponent_OnlyWhenUniqOrOnTheNamedObject()
    {
        var existing = new GameObject("elsewhere").AddComponent<DialogController>();
        // With uniq set, a component on any object will do and the name is not compared. Without
        // it, a new object named "wanted" is made.
        Assert.Same(existing, qh.cr<DialogController>("wanted", uniq: true));
        var created = qh.cr<DialogController>("wanted", uniq: false);
        Assert.NotSame(existing, created);
        Assert.Equal("wanted", created.Name);
        // The search text is only part of the name, and it picks the new object although another
        // controller exists.
        Assert.Same(created, qh.gc<DialogController>("want"));
    }

    [Fact]
    public void ExtractChildOfName_PrefersDirectChildren_ThenTheFirstDepthFirst()
    {
        var root = new GameObject("root").Transform;
        Transform Child(string name, Transform parent) { var t = new GameObject(name).Transform; t.SetParent(parent); return t; }
        var first = Child("first", root);
        Child("second", root);
        var third = Child("third", root);
        // Two objects are called target, one under first and one under third. Neither is a direct
        // child of root, so the search goes down first's branch before third's and returns the
        // former.
        var underFirst = Child("target", first);
        Child("target", third);

        Assert.Same(underFirst, EngineTools.extractChildOfName("target", root));
        Assert.Same(third, EngineTools.extractChildOfName("third", root));
        Assert.Null(EngineTools.extractChildOfName("missing", root));
    }

    /// <summary>
    /// An input of 15 lies outside 0 to 10 and continues the line: 100 + 15/10 * 100 = 250.
    /// </summary>
    [Theory]
    [InlineData(5f, 150f)]
    [InlineData(15f, 250f)]
    public void Remap_IsLinearWithoutClamping(float value, float expected) => Assert.Equal(expected, value.Remap(0, 10, 100, 200));

    [Fact]
    public void SetLayerRecursively_ReachesEveryDescendant()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var grandchild = new GameObject("grandchild");
        grandchild.Transform.SetParent(child.Transform);
        KstExtensionMethods.SetLayerRecursively(root.Transform, 5);
        Assert.All(new[] { root, child, grandchild }, go => Assert.Equal(5, go.Layer));
    }
}
