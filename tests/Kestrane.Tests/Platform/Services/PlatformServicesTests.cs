/*
 * Checks the services that touch the machine: camera consent, achievements, image sharing, web
 * addresses and system information. Several of them are reached through static members, so the
 * tests swap in a simulated camera, temporary folders and recording delegates. The fields keep the
 * launcher and the share folder as they were before a test, and Dispose puts them back. SystemInfo
 * roots are changed in one test, which restores them itself.
 */
using Kestrane.Platform;
using Kestrane.Platform.Capture;
using Kestrane.Platform.Prefs;
using Kestrane.Platform.Services;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Services;

public sealed class PlatformServicesTests : IDisposable
{
    private readonly TempFolder _tmp = new();
    private readonly Runtime _rt = TestRuntime.Start();
    private readonly SimulatedCameraBackend _camera = new();
    /// <summary>
    /// Field initializers run before the constructor body and the test, so this holds the delegate
    /// from before any replacement in this instance.
    /// </summary>
    private readonly Action<string> _launcher = UrlOpener.Launcher;
    private readonly Func<string> _shareFolder = ImageShare.Folder;

    public PlatformServicesTests()
    {
        // Consent is stored as a preference, so the store is pointed at the temporary folder
        // before a test can ask for permission.
        Preferences.Use(new PreferenceStore(_tmp.Combine("prefs.json")));
        CameraCapture.Backend = _camera;
    }

    public void Dispose()
    {
        CameraCapture.Backend = new SimulatedCameraBackend();
        UrlOpener.Launcher = _launcher;
        ImageShare.Folder = _shareFolder;
        // The runtime stops before its temporary folder is removed.
        _rt.Dispose();
        _tmp.Dispose();
    }

    [Fact]
    public void CameraPermission_IsConsentPlusADeviceThatOpens_AnsweredAtOnce_AndKept()
    {
        // The simulated camera is available but no consent has been given, so one condition
        // without the other is not enough.
        Assert.False(CameraPermission.IsGranted());
        bool? answer = null;
        Assert.True(CameraPermission.Request(granted => answer = granted));
        // Read straight after the call with no frame stepped, so the callback must run inside
        // Request.
        Assert.True(answer);
        // A second store on the same path reads what is on disk, which shows that consent was
        // saved and not just held in memory.
        Assert.Equal(1, new PreferenceStore(_tmp.Combine("prefs.json")).GetInt(CameraPermission.ConsentKey));

        using var log = new LogRecorder();
        _camera.Denied = true;
        Assert.False(CameraPermission.IsGranted());
        // Asked again on purpose: Single below demands one warning for the three refusals, not one
        // per call.
        Assert.False(CameraPermission.IsGranted());
        Assert.False(CameraPermission.Request());
        Assert.Contains("refuses access", log.Warnings.Single().Message);

        _camera.Denied = false;
        // Granted without a new request, so a refusing device must not erase the stored consent.
        Assert.True(CameraPermission.IsGranted());
        CameraPermission.Revoke();
        Assert.False(CameraPermission.IsGranted());
        Assert.True(StoragePermission.IsGranted);
    }

    [Fact]
    public void Achievements_KeepTheBestProgress_InAFileThatSurvives()
    {
        var path = _tmp.Combine("data", LocalAchievements.FileName);
        var achievements = new LocalAchievements(path);
        Assert.True(achievements.IsSignedIn);
        bool? signedIn = null;
        achievements.Authenticate(ok => signedIn = ok);
        Assert.True(signedIn);
        Assert.True(achievements.ReportProgress("explore_1", 100));
        Assert.True(achievements.ReportProgress("hike_1", 40));
        // Lower than the 40 already stored, so it must change nothing; the reloaded value below is
        // still 40.
        achievements.ReportProgress("hike_1", 10);

        // A new instance on the same path stands for the next start of the program and can know
        // the progress from the file alone.
        var again = new LocalAchievements(path);
        Assert.True(again.IsUnlocked("explore_1"));
        Assert.Equal(40, again.GetProgress("hike_1"));
        Assert.False(again.IsUnlocked("crystal_1"));
    }

    [Fact]
    public void Achievements_AnUnreadableFile_IsReported_AndNotOverwritten()
    {
        var path = _tmp.Combine(LocalAchievements.FileName);
        File.WriteAllText(path, "{ broken");
        using var log = new LogRecorder();
        var achievements = new LocalAchievements(path);
        // The constructor must not throw on broken content; it logs one error, and later reports
        // return false so that the content is kept.
        Assert.Single(log.Errors);
        Assert.False(achievements.ReportProgress("explore_1", 100));
        Assert.Equal("{ broken", File.ReadAllText(path));
    }

    [Fact]
    public void Share_SavesThePngInThePicturesFolder_AndSaysWhere()
    {
        var png = _tmp.Combine("shared_img.png");
        // Four bytes are enough, since the test compares the source and the saved copy byte by
        // byte.
        File.WriteAllBytes(png, [137, 80, 78, 71]);
        ImageShare.Folder = () => _tmp.Combine("Pictures", "Kestrane");
        using var log = new LogRecorder();
        var first = ImageShare.SharePng(png, "My score on Kestrane");
        var second = ImageShare.SharePng(png, "My score on Kestrane");
        Assert.NotNull(first);
        // Sharing the same picture twice must give two paths, so that the second copy does not
        // replace the first.
        Assert.NotEqual(first, second);
        Assert.StartsWith(_tmp.Combine("Pictures", "Kestrane"), first);
        Assert.Equal(File.ReadAllBytes(png), File.ReadAllBytes(first!));
        Assert.Contains(first!, log.Entries[0].Message);
    }

    /// <summary>
    /// The rows show the order of choice: the variable XDG_PICTURES_DIR, then the entry in
    /// user-dirs.dirs, and Pictures under HOME when neither is there. In the last row $HOME becomes
    /// /home/p, which gives /home/p/Bilder.
    /// </summary>
    [Theory]
    [InlineData("HOME=/home/p", null, "/home/p/Pictures")]
    [InlineData("HOME=/home/p;XDG_PICTURES_DIR=/data/pics", null, "/data/pics")]
    [InlineData("HOME=/home/p", "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/p/Bilder")]
    public void PicturesFolder_FollowsTheUserDirs(string env, string? userDirs, string expected)
    {
        // Turns "A=1;B=2" into a dictionary; values must not contain an equals sign, because the
        // part after it would be dropped.
        var vars = env.Split(';').Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);
        // Keeps the lookup away from the user-dirs.dirs of the account that runs the tests.
        vars["XDG_CONFIG_HOME"] = _tmp.Combine("config");
        if (userDirs is not null)
        {
            Directory.CreateDirectory(_tmp.Combine("config"));
            File.WriteAllText(_tmp.Combine("config", "user-dirs.dirs"), "# written by xdg-user-dirs-update\n" + userDirs + "\n");
        }
        // Variables that are not in the dictionary come back as null, like unset ones.
        Assert.Equal(expected, PicturesFolder.Find(name => vars.GetValueOrDefault(name)));
    }

    [Theory]
    [InlineData("https://example.org/kestrane", true)]
    [InlineData("http://example.org/a?b=c d", true)]
    [InlineData("market://details?id=com.example.kestrane", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("", false)]
    public void UrlOpener_HandsOnlyHttpAddressesToTheOpener(string url, bool opened)
    {
        var launched = new List<string>();
        // Collects the addresses instead of starting a browser.
        UrlOpener.Launcher = launched.Add;
        Assert.Equal(opened, UrlOpener.Open(url));
        // The return value alone is not enough: a refused address must not reach the launcher
        // either.
        Assert.Equal(opened ? 1 : 0, launched.Count);
        if (opened) Assert.StartsWith("http", launched[0]);
    }

    [Fact]
    public void SystemInfo_ReadsMemoryModelAndBattery()
    {
        var proc = _tmp.Combine("proc");
        var sys = _tmp.Combine("sys");
        Directory.CreateDirectory(proc);
        File.WriteAllText(Path.Combine(proc, "meminfo"), "MemTotal:       16303412 kB\nMemFree:         1234 kB\n");
        Directory.CreateDirectory(Path.Combine(sys, "class/dmi/id"));
        File.WriteAllText(Path.Combine(sys, "class/dmi/id/sys_vendor"), "Framework\n");
        File.WriteAllText(Path.Combine(sys, "class/dmi/id/product_name"), "Laptop 13\n");
        // A mains adapter stands beside the battery, so the reader has to go by the type file and
        // not take whichever supply it meets.
        Directory.CreateDirectory(Path.Combine(sys, "class/power_supply/AC"));
        File.WriteAllText(Path.Combine(sys, "class/power_supply/AC/type"), "Mains\n");
        Directory.CreateDirectory(Path.Combine(sys, "class/power_supply/BAT0"));
        File.WriteAllText(Path.Combine(sys, "class/power_supply/BAT0/type"), "Battery\n");
        File.WriteAllText(Path.Combine(sys, "class/power_supply/BAT0/capacity"), "73\n");
        File.WriteAllText(Path.Combine(sys, "class/power_supply/BAT0/status"), "Discharging\n");
        // The roots are static, so they are saved here and restored in the finally block even when
        // an assertion fails.
        var (oldProc, oldSys) = (SystemInfo.ProcRoot, SystemInfo.SysRoot);
        try
        {
            SystemInfo.ProcRoot = proc;
            SystemInfo.SysRoot = sys;
            // The file gives kB and the property whole MB: 16303412 / 1024 is about 15921.3, cut
            // to 15921.
            Assert.Equal(15921, SystemInfo.SystemMemorySize);
            // Vendor and product name are joined with a space, without the line breaks that end
            // both files.
            Assert.Equal("Framework Laptop 13", SystemInfo.DeviceModel);
            Assert.Equal(0.73f, SystemInfo.BatteryLevel, 3);
            Assert.Equal(BatteryStatus.Discharging, SystemInfo.BatteryStatus);

            // The folder does not exist, so the fallbacks must appear without an exception. It
            // also shows that values read from the earlier root are not reused.
            SystemInfo.SysRoot = _tmp.Combine("none");
            Assert.Equal(-1f, SystemInfo.BatteryLevel);
            Assert.Equal(BatteryStatus.Unknown, SystemInfo.BatteryStatus);
            Assert.Equal("Linux desktop", SystemInfo.DeviceModel);
        }
        finally
        {
            (SystemInfo.ProcRoot, SystemInfo.SysRoot) = (oldProc, oldSys);
        }
    }
}
