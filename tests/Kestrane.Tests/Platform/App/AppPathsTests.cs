/*
 * Checks where the application keeps its folders and which language it picks, using made-up
 * environment variables. Env stands in for the real environment, so results do not depend on the
 * machine.
 */
using Kestrane.Platform.App;

namespace Kestrane.Tests.Platform.App;

public sealed class AppPathsTests
{
    /// <summary>
    /// A missing key yields a default tuple whose Value is null, just as an unset variable reads.
    /// </summary>
    private static Func<string, string?> Env(params (string Key, string Value)[] vars)
        => key => vars.FirstOrDefault(v => v.Key == key).Value;

    [Fact]
    public void Defaults_FollowXdg()
    {
        // The relative XDG_CONFIG_HOME is ignored in favour of the folder under HOME, while the
        // absolute cache path is used.
        var paths = AppPaths.Resolve([], Env(("HOME", "/home/p"), ("XDG_CACHE_HOME", "/tmp/c"), ("XDG_CONFIG_HOME", "relative/ignored")));
        Assert.Equal(new AppPaths("/home/p/.local/share/kestrane", "/tmp/c/kestrane", "/home/p/.config/kestrane"), paths);
    }

    /// <summary>
    /// The option wins over the variable in both spellings; the variable counts only when no option
    /// is given.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "/d/opt" }, "/d/opt")]
    [InlineData(new[] { "--frames", "3", "--data-dir=/d/eq" }, "/d/eq")]
    [InlineData(new string[0], "/d/env")]
    public void DataDir_FromOptionThenEnvironment_HoldsAllFolders(string[] args, string expected)
    {
        var paths = AppPaths.Resolve(args, Env(("HOME", "/home/p"), (AppPaths.DataDirVariable, "/d/env")));
        Assert.Equal(AppPaths.Under(expected), paths);
        Assert.Equal(expected + "/cache", paths.Cache);
    }

    [Fact]
    public void DataDirWithoutValue_IsAnError()
        => Assert.Throws<ArgumentException>(() => AppPaths.Resolve(["--data-dir"], Env()));

    /// <summary>
    /// "C" names no language, so LANG is asked next; in a list such as "de:en" the first entry
    /// wins.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", null, "fr")]
    [InlineData("C.UTF-8", "ru_RU.UTF-8", "ru")]
    [InlineData("de:en", null, "de")]
    public void SystemLanguage_ReadsTheLocaleVariables(string first, string? second, string expected)
        => Assert.Equal(expected, Application.DetectLanguage(Env(("LANGUAGE", first), ("LANG", second ?? ""))));
}
