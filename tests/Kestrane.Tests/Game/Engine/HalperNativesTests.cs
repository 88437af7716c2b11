/*
 * Checks which folders HalperNatives agrees to open, and its answers about the platform. Paths are
 * resolved against Application.PersistentDataPath, and a refusal shows as a null result with a
 * logged error, not an exception.
 */
using Kestrane.Game.Engine;
using Kestrane.Platform.App;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Engine;

public sealed class HalperNativesTests : IDisposable
{
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void OwnFolder_InsideTheDataFolder_IsAccepted()
    {
        var saves = Path.Combine(Application.PersistentDataPath, "saves");
        Directory.CreateDirectory(saves);
        Assert.Equal(Path.GetFullPath(saves), HalperNatives.resolveOwnFolder(saves + "/"));
        Assert.Equal(HalperNatives.getDataPath(), Application.PersistentDataPath);
    }

    /// <summary>
    /// Attribute arguments must be constants, so {data} stands for the folder known only at run
    /// time. "{data}-sibling" begins with the same text as the data folder but lies beside it, so a
    /// plain prefix test would not do.
    /// </summary>
    [Theory]
    [InlineData("/etc")]
    [InlineData("")]
    [InlineData("{data}/../../outside")]
    [InlineData("{data}-sibling")]
    [InlineData("{data}/missing")]
    public void OwnFolder_OutsideOrMissing_IsRefusedWithAnError(string path)
    {
        path = path.Replace("{data}", Path.TrimEndingDirectorySeparator(Application.PersistentDataPath));
        using var log = new LogRecorder();
        Assert.Null(HalperNatives.resolveOwnFolder(path));
        HalperNatives.os_openFolder(path);
        // One error comes from resolveOwnFolder and one from os_openFolder, which refuses the same
        // path.
        Assert.Equal(2, log.Errors.Count());
    }

    [Fact]
    public void StartCmd_IsNotOffered()
    {
        using var log = new LogRecorder();
        HalperNatives.startCmd("/bin/sh", "-c true");
        Assert.Contains("not offered on the desktop", Assert.Single(log.Errors).Message);
    }

    [Fact]
    public void PlatformTests_OnTheDesktop()
    {
        Assert.False(HalperNatives.isMobile());
        Assert.False(HalperNatives.isTouch());
        Assert.False(HalperNatives.isSwitch());
        Assert.Equal(OperatingSystem.IsWindows(), HalperNatives.isWindows());
    }
}
