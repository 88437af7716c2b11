using Kestrane.Desktop;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Desktop;

public class FontLocatorTests
{
    private static string? NoEnv(string _) => null;

    [Fact]
    public void Find_PrefersTheSettingThenContentFontsThenFontconfig()
    {
        using var folder = new TempFolder();
        var set = folder.Combine("set.ttf");
        File.WriteAllBytes(set, [0]);
        Directory.CreateDirectory(folder.Combine("fonts"));
        var bundled = folder.Combine("fonts", "b.ttf");
        File.WriteAllBytes(bundled, [0]);
        File.WriteAllBytes(folder.Combine("fonts", "a.txt"), [0]);
        var system = folder.Combine("system.otf");
        File.WriteAllBytes(system, [0]);

        Assert.Equal(set, FontLocator.Find(v => v == FontLocator.Variable ? set : null, folder.Path, null, () => system));
        Assert.Equal(bundled, FontLocator.Find(NoEnv, folder.Path, null, () => system));
        Assert.Equal(system, FontLocator.Find(NoEnv, folder.Combine("fonts", "none"), null, () => system));
    }

    [Fact]
    public void Find_WhenNothingFound_SaysHowToFixIt()
    {
        using var folder = new TempFolder();

        var missingSetting = Assert.Throws<FileNotFoundException>(() => FontLocator.Find(_ => "/no/such.ttf", folder.Path, null, () => null));
        var none = Assert.Throws<FileNotFoundException>(() => FontLocator.Find(NoEnv, folder.Path, null, () => null));

        Assert.Contains(FontLocator.Variable, missingSetting.Message);
        Assert.Contains("/no/such.ttf", missingSetting.Message);
        Assert.Contains("fonts-dejavu-core", none.Message);
    }
}
