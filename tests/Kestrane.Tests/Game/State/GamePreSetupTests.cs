/*
 * Checks the boot from the first scene to a live engine, along with the parts that surround it.
 * Full boots start a Runtime through Boot, with application paths in a temporary folder, and step
 * until a static condition such as EngineManager.isLive holds. The locale choice and the
 * self-destroying components need less, so they run in a GameHarness that is not live. The asset
 * catalogue is static: the constructor installs it and Dispose takes it away again, so one test
 * does not leave it to the next.
 */
using Kestrane.Desktop;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Localization;
using Kestrane.Platform.Prefs;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.State;

public sealed class GamePreSetupTests : IDisposable
{
    private const string NoPrecheck = "No precheck of permissions on Android, skipping to engine boot";
    private readonly TempFolder _data = new();
    private readonly LogRecorder _log = new();
    private readonly List<string> _loaded = [];

    // The developer scene names assets of the catalogue.
    public GamePreSetupTests() => Assets.Use(DesktopAssets.Create(RepositoryContent.Folder));

    /// <summary>
    /// A test's runtime or harness is declared with using, so it has already ended when this runs
    /// and the folder is not released under a running game.
    /// </summary>
    public void Dispose()
    {
        Assets.Use(null);
        _log.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// contentRoot is where shipped content is read from and is separate from the data folder; the
    /// failing-boot test passes the data folder for both.
    /// </summary>
    private Runtime Boot(string firstScene, IReadOnlyList<(string Name, ISceneSource Source)> buildList, string contentRoot)
    {
        var rt = Runtime.Start(new RuntimeOptions
        {
            FirstScene = firstScene,
            BuildList = buildList,
            Paths = AppPaths.Under(_data.Path),
            HookAssemblies = DesktopScenes.ComponentAssemblies,
            ContentRoot = contentRoot,
        });
        // Attached once the runtime has started, so loads completed inside Start are not listed.
        SceneManager.SceneLoaded += (scene, _) => _loaded.Add(scene.Name);
        return rt;
    }

    /// <summary>
    /// Stored 0 gives fr, 1 gives en and 4 gives ru, whatever the system language. Without a stored
    /// value the system's code is used if supported, so "it" quietly becomes en. Stored values
    /// outside the known ones, 7 and -1, also give en but with a warning.
    /// </summary>
    [Theory]
    [InlineData(null, "fr", "fr", false)]
    [InlineData(null, "it", "en", false)]
    [InlineData(null, "ru", "ru", false)]
    [InlineData(1, "fr", "en", false)]
    [InlineData(0, "en", "fr", false)]
    [InlineData(4, "en", "ru", false)]
    [InlineData(7, "fr", "en", true)]
    [InlineData(-1, "fr", "en", true)]
    public void LocaleCode_StoredLanguageFirst_ThenTheSystems_EnglishOtherwise(int? stored, string system, string expected, bool warns)
    {
        using var game = new GameHarness(live: false);
        // A null row leaves the preference unset, which differs from a stored 0, as that means fr.
        if (stored is { } value) Preferences.SetInt(KstSavePrefs.ppref_lang, value);

        Assert.Equal(expected, GamePreSetup.chooseLocaleCode(system));

        // Narrowed to messages with this prefix, so warnings from the harness cannot upset the
        // count.
        var own = _log.Warnings.Where(w => w.Message.StartsWith("GamePreSetup::", StringComparison.Ordinal)).ToList();
        if (warns) Assert.Equal($"GamePreSetup::Incorrect lang val ({stored}), fallbacking to 'en'", Assert.Single(own).Message);
        else Assert.Empty(own);
    }

    [Fact]
    public void FromTheFirstScene_TheLocaleIsStored_ThenTheEngineSceneAndEveryModuleLoad_AndTheEngineGoesLive()
    {
        using var rt = Boot("game", DesktopScenes.CreateBuildList(RepositoryContent.Folder), RepositoryContent.Folder);
        var preSetup = Assert.Single(GameObject.FindObjectsOfType<GamePreSetup>());
        Assert.Equal(GamePreSetup.ObjectName, preSetup.Name);

        rt.StepUntilBackground(EngineManager.isLive);

        // Computed from the machine's own language rather than written as a constant, so the test
        // holds on any system.
        var code = GamePreSetup.chooseLocaleCode(Application.SystemLanguage);
        Assert.Equal(code, Preferences.GetString(GamePreSetup.ppref_locale));
        Assert.Equal(code, LocalizedStrings.SelectedLocale);
        Assert.True(KstSavePrefs.isLang());
        Assert.Equal(1, _log.Warnings.Count(w => w.Message == NoPrecheck));
        Assert.Empty(_log.Errors);
        // The loading screen's scene may come in ahead of the engine scene, so it is left out
        // before the first load is judged.
        Assert.Equal("resource-engine", _loaded.First(name => name != "screen-loading"));
        // Equality on the filtered list checks order as well as presence: a module loaded twice or
        // out of turn fails.
        Assert.Equal(["module-clepsydre", "module-light", "module-dialog", "module-vignetting", "module-menu", "module-sounds", "module-ut"],
            _loaded.Where(name => name.StartsWith("module-", StringComparison.Ordinal)));
        Assert.False(ScreenLoading.isScreenVisible());
        Assert.True(preSetup.hasLaunchedEngine);
        Assert.True(KstSaveManager.manager.hasSave());
        Assert.True(File.Exists(Path.Combine(Application.PersistentDataPath, KstSaveManager.SaveName)));
        Assert.NotNull(KstQueries.getDialogAtlas());
    }

    [Fact]
    public void FromADeveloperScene_TheLoadingScreenIsShownAgainJustBeforeTheEngineBoot()
    {
        using var rt = Boot("demo", DesktopScenes.CreateBuildList(RepositoryContent.Folder), RepositoryContent.Folder);

        // Stops as soon as loading begins. Waiting for a live engine would be too late, since the
        // loading screen is hidden again by then.
        rt.StepUntilBackground(EngineLoader.isLoading);

        Assert.True(ScreenLoading.isScreenVisible());
        Assert.True(KstQueries.isDebugContext());
    }

    /// <summary>
    /// A failure in the locale step must not leave the player without an engine. The build list
    /// holds just an empty first scene and an engine scene with its manager, enough for the engine
    /// to go live.
    /// </summary>
    [Fact]
    public void AFailingBoot_IsLoggedAsAnError_AndStillStartsTheEngine()
    {
        // No string tables under this content root: the locale step fails.
        using var rt = Boot("game", [
            ("game", new CodeSceneSource("game", _ => { })),
            ("resource-engine", new CodeSceneSource("resource-engine", b => b.Create("[engine]").AddComponent<EngineManager>())),
        ], _data.Path);

        rt.StepUntilBackground(EngineManager.isLive);

        // Matched up to the exception's type name, because the rest of the message carries details
        // that depend on the folder.
        Assert.Contains(_log.Errors, e => e.Message?.ToString()?.StartsWith("GamePreSetup:: boot failed (DirectoryNotFoundException", StringComparison.Ordinal) == true);
        Assert.Contains("resource-engine", _loaded);
    }

    /// <summary>
    /// frames counts from after the first step at 0.125 s a frame. A wait of 0.25 s takes two
    /// frames plus one more, hence 3; a wait of 0 leaves just the extra frame, hence 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.25f, 3)]
    public void DestroyOnStartup_WaitsItsTimeThenOneFrame(float wait, int frames)
    {
        using var game = new GameHarness(live: false);
        var target = new GameObject("temporary");
        target.AddComponent<DestroyOnStartup>().timerToWait = wait;
        game.Step(1, 0.125f);

        // With frames equal to 1 this steps zero frames, so the target is checked right after the
        // first step.
        game.Step(frames - 1, 0.125f);
        Assert.False(target.IsDestroyed);
        game.Step(1, 0.125f);
        Assert.True(target.IsDestroyed);
    }

    [Fact]
    public void DestroyAfterLoading_GoesOnceTheEngineStopsLoading()
    {
        using var game = new GameHarness(live: false);
        var target = new GameObject("until loaded");
        target.AddComponent<DestroyAfterLoading>();
        // The engine is not live yet, so however many frames pass the object has to stay.
        game.Step(5);
        Assert.False(target.IsDestroyed);

        game.GoLive();
        game.Step(2);

        Assert.True(target.IsDestroyed);
    }
}
