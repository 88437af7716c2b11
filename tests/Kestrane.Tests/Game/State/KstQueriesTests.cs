/*
 * Exercises KstQueries, the static entry point that answers questions about registered
 * controllers, the open chapter, the saved game, locale, camera, device and scenes. The
 * constructor starts a small game world and points Preferences at a temporary store; tests then
 * create components or set values, step frames where the work spans several, and read the answers
 * back. Since the answers live in static state, Dispose resets the classes involved and restores
 * the camera backend. Cameras replaces the system's devices, and small controller subclasses
 * record the calls they receive.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Light;
using Kestrane.Game.Map;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Menu;
using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Game.Story.Consequences;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Capture;
using Kestrane.Platform.Localization;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Prefs;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Services;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.State;

public sealed class KstQueriesTests : IDisposable
{
    private readonly GameScenes _game;
    private readonly PreferenceStore _store;
    private readonly TempFolder _tmp = new();
    /// <summary>
    /// Listens from before the game world starts, so tests that expect no error or exactly one also
    /// cover what the startup logs.
    /// </summary>
    private readonly LogRecorder _log = new();
    /// <summary>
    /// Read while the instance is being built, before a test swaps the backend, so that Dispose can
    /// put the platform's own one back.
    /// </summary>
    private readonly ICameraBackend _platformCameras = CameraCapture.Backend;

    /// <summary>
    /// Begins in the scene "main" and keeps "preload" available for the loading test. Preferences
    /// are redirected after the first step, so what a test stores goes to the temporary file.
    /// </summary>
    public KstQueriesTests()
    {
        _game = new GameScenes("main", GameScenes.Empty("main"), GameScenes.Empty("preload"));
        _game.Step();
        _store = new PreferenceStore(_tmp.Combine("prefs.json"));
        Preferences.Use(_store);
    }

    /// <summary>
    /// The static state is reset first, while the world still exists. The chapter record has its
    /// own call because KstEvents.initDomain keeps it. The temporary folder goes last, as the
    /// preference file lies in it.
    /// </summary>
    public void Dispose()
    {
        CameraCapture.Backend = _platformCameras;
        KstQueries.initDomain();
        KstSaveManager.initDomain();
        KstEvents.initDomain();
        KstEvents.resetChapterRecord();
        _log.Dispose();
        _game.Dispose();
        _tmp.Dispose();
    }

    // ---- Registry ----

    public sealed record Entry(string Name, Func<GameObject, Component> Add, Action<Component?> Set, Func<Component?>? Get, Func<bool> Has)
    {
        /// <summary>
        /// Gives each theory case the controller's name as its readable label.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Wraps the typed setter and getter as delegates over Component, so that one theory can serve
    /// different controller types. The cast lets null through, which the tests use to register
    /// nothing. A missing getter stays null, and the tests then skip the identity check.
    /// </summary>
    private static Entry E<T>(Action<T?> set, Func<T?>? get, Func<bool> has) where T : Component
        => new(typeof(T).Name, go => go.AddComponent<T>(), c => set((T?)c), get is null ? null : () => get(), has);

    /// <summary>
    /// One entry per registered controller. SndHear has no getter to pass, so its has-flag is the
    /// part that gets checked.
    /// </summary>
    public static TheoryData<Entry> Controllers => new()
    {
        E<DialogController>(KstQueries.setDialogController, KstQueries.getDialogController, KstQueries.hasDialogController),
        // The registered references read directly, beside the getters.
        E<MenuController>(KstQueries.setMenuController, () => KstQueries.menuController, KstQueries.hasMenuController),
        E<LightSwapController>(KstQueries.setLightSwapController, () => KstQueries.lightSwapController, KstQueries.hasLightSwapController),
        E<VignettingController>(KstQueries.setVignettingController, () => KstQueries.vignController, KstQueries.hasVignController),
        E<AvatarController>(KstQueries.setAvatarController, () => KstQueries.avatarController, KstQueries.hasAvatarController),
        E<ClepsydreController>(KstQueries.setClepsydreController, KstQueries.getClepsydreController, KstQueries.hasClepsydreController),
        E<UTController>(KstQueries.setUTController, KstQueries.getUTController, KstQueries.hasUTController),
        E<LightRecorder>(KstQueries.setLightRecorder, KstQueries.getLightRecorder, KstQueries.hasLightRecorder),
        E<SndController>(KstQueries.setSndController, () => KstQueries.sndController, KstQueries.hasSndController),
        E<SndHear>(KstQueries.setSndHear, null, KstQueries.hasSndHear),
        E<SceneController>(KstQueries.setSceneController, KstQueries.getSceneController, KstQueries.hasSceneController),
    };

    /// <summary>
    /// The flag says that a controller was registered at some time, not that one is present now.
    /// Setting null on a fresh registry leaves it false; setting a controller and then null leaves
    /// it true while the getter gives null. Code that sees true must therefore still expect a null
    /// reference.
    /// </summary>
    [Theory]
    [MemberData(nameof(Controllers))]
    public void Registry_HasFlagIsSetByARegistration_KeptWhenNoneIsStored_AndClearedByTheReset(Entry entry)
    {
        var holder = new GameObject("holder");
        holder.SetActive(false); // not built: it does not register itself
        var controller = entry.Add(holder);

        entry.Set(null);
        Assert.False(entry.Has());
        // Also holds for an entry without a getter, because the null-conditional call then gives
        // null itself.
        Assert.Null(entry.Get?.Invoke());

        entry.Set(controller);
        Assert.True(entry.Has());
        if (entry.Get is not null) Assert.Same(controller, entry.Get());

        entry.Set(null);
        Assert.True(entry.Has());
        Assert.Null(entry.Get?.Invoke());

        // Registers again so that the reset has both a flag and a reference to clear.
        entry.Set(controller);
        KstQueries.initDomain();
        Assert.False(entry.Has());
        Assert.Null(entry.Get?.Invoke());
    }

    [Theory]
    [MemberData(nameof(Controllers))]
    public void Controllers_RegisterThemselvesWhenBuilt(Entry entry)
    {
        // Clears the registry first, so a true flag can only come from the component created on
        // the next line.
        KstQueries.initDomain();
        // The object is active, so adding the component builds it at once and it registers itself
        // without a setter call.
        var controller = entry.Add(new GameObject("controller"));

        Assert.True(entry.Has());
        if (entry.Get is not null) Assert.Same(controller, entry.Get());
    }

    /// <summary>
    /// Moves each value away from its initial state before the reset, as otherwise the checks
    /// afterwards would pass without any reset.
    /// </summary>
    [Fact]
    public void InitDomain_ResetsTheTutorialStep_TheCameraState_AndTheCarriedData()
    {
        KstQueries.tutoStep = KstQueries.eTutoStep.post_ch0_the_ppf1_end;
        KstQueries.hasDebugActivated = true;
        // Needed before HasCameraPermissionSolved is set, because that setter lists the devices of
        // the current backend.
        CameraCapture.Backend = new Cameras(CameraAccess.Granted, "front");
        KstQueries.HasCameraPermission = true;
        KstQueries.HasCameraPermissionSolved = true;
        KstQueries.IsUsingCamera = true;
        new GameObject("globals").AddComponent<CarryGlobals>().dialogAtlas = new DbDialogAtlas();
        // Fetching the atlas once caches it, so the reset has a cached reference to forget.
        Assert.NotNull(KstQueries.getDialogAtlas());

        KstQueries.initDomain();

        Assert.Equal(KstQueries.eTutoStep.pre_ch0_the_ppf1_end, KstQueries.tutoStep);
        Assert.False(KstQueries.hasDebugActivated);
        Assert.False(KstQueries.HasCameraPermission);
        Assert.False(KstQueries.HasCameraPermissionSolved);
        Assert.False(KstQueries.HasCamera);
        Assert.False(KstQueries.IsUsingCamera);
        // The carrier object is still in the scene, yet the getter throws: the reset forgets the
        // carrier as well as the cached data, and the getter does not search the scene for it.
        Assert.Throws<InvalidOperationException>(() => KstQueries.getDialogAtlas());
    }

    // ---- Characters, chapters, light states and colours ----

    private static ChapterController OpenChapter(eChapter chapter, eMainPerso perso)
    {
        var go = new GameObject($"ch{(int)chapter}_{perso}");
        // Kept inactive while the fields are filled in, because a controller built at once would
        // start without its chapter and character.
        go.SetActive(false);
        var cc = go.AddComponent<ChapterController>();
        cc.thisChapter = chapter;
        cc.thisPerso = perso;
        // Activation builds the controller, and from here on the queries treat the chapter as
        // open.
        go.SetActive(true);
        return cc;
    }

    /// <summary>
    /// Walks from no chapter to chapter zero and on to chapter deux. Without a chapter the
    /// yes-or-no queries answer normally, but asking for the current chapter or character throws,
    /// so callers should test isChapterLoaded first.
    /// </summary>
    [Fact]
    public void ChapterQueries_FollowTheOpenChapterController()
    {
        Assert.True(KstQueries.isStartingMenu());
        Assert.False(KstQueries.isChapterLoaded());
        Assert.False(KstQueries.isChapter0Loaded());
        Assert.Throws<InvalidOperationException>(() => KstQueries.getCurrentMainPerso());
        Assert.Throws<InvalidOperationException>(() => KstQueries.getCurrentChapter());

        var cc = OpenChapter(eChapter.zero, eMainPerso.asterion);

        Assert.False(KstQueries.isStartingMenu());
        Assert.True(KstQueries.isChapterLoaded());
        Assert.True(KstQueries.isChapter0Loaded());
        Assert.Same(cc, KstQueries.getCurrentChapterController());
        Assert.Equal(eChapter.zero, KstQueries.getCurrentChapter());
        Assert.Equal(eMainPerso.asterion, KstQueries.getCurrentMainPerso());
        Assert.Equal(eMainPerso.thesee, KstQueries.getOtherMainPerso());

        PlatformObject.Destroy(cc.GameObject);
        // The step lets the destruction finish before the next chapter controller is created.
        _game.Step();
        OpenChapter(eChapter.deux, eMainPerso.thesee);
        Assert.False(KstQueries.isChapter0Loaded());
        Assert.Equal(eMainPerso.asterion, KstQueries.getOtherMainPerso());
    }

    /// <summary>
    /// Counts the refresh requests instead of carrying them out, so the test needs no real labels.
    /// </summary>
    private sealed class LabelCountingDialogController : DialogController
    {
        public int Refreshes;

        public override void updateDebugTransfoLabels() => Refreshes++;
    }

    /// <summary>
    /// Starts with a saved game alone and opens a chapter later, so the same queries are read from
    /// both sources. The saved character is asterion throughout; the changed answers after
    /// OpenChapter come from the chapter.
    /// </summary>
    [Fact]
    public void SavedGameQueries_ReadTheHeldSavedGame_AndTheOpenChapterWinsOverTheSavedCharacter()
    {
        var state = new KstSaveState();
        state.initSaveState();
        state.saveData.currentPerso = eMainPerso.asterion;
        // The queries read the state held by the save manager, so it has to be placed there before
        // the first question.
        KstSaveManager.manager.saveState = state;

        Assert.Equal(eMainPerso.asterion, KstQueries.getCurrentPerso());
        Assert.Equal(eMainPerso.thesee, KstQueries.getOtherPerso());
        Assert.True(KstQueries.isFirstTime());
        Assert.False(KstQueries.isTutoDone());
        Assert.False(KstQueries.isTutoCrystalDone());

        state.saveData.isTutorialOver = true;
        // The visited point lies in chapter zero. Both this and the tutorial flag are set before
        // the two questions are asked again.
        state.addVisitedPassagePoint(eMainPerso.thesee, new KstPassagePoint(eChapter.zero, eMainPerso.thesee, KstPassagePoint.ePassagePointType.ppo, 1));
        Assert.True(KstQueries.isTutoDone());
        Assert.True(KstQueries.isTutoCrystalDone());

        // With no chapter open the colour follows the saved character, and asterion's is black.
        Assert.Equal(Color.Black, KstQueries.getPersoColor());

        OpenChapter(eChapter.un, eMainPerso.thesee);
        Assert.Equal(eMainPerso.thesee, KstQueries.getCurrentPerso());
        Assert.Equal(Color.White, KstQueries.getPersoColor());
        // The saved game has not changed since this answer was true, so the query also depends on
        // which chapter is open.
        Assert.False(KstQueries.isTutoCrystalDone());

        var dialog = new GameObject("dialog").AddComponent<LabelCountingDialogController>();
        // Raising a character's level must refresh the dialog's labels once; the dialog registered
        // itself when it was built on an active object.
        KstQueries.incrementTransfoLevel(eMainPerso.asterion);
        Assert.Equal(1, dialog.Refreshes);
    }

    /// <summary>
    /// Undefined characters do not throw here: for 7 the other character is asterion and the light
    /// state is NONE.
    /// </summary>
    [Theory]
    [InlineData(eMainPerso.thesee, eMainPerso.asterion, eLightState.JOUR)]
    [InlineData(eMainPerso.asterion, eMainPerso.thesee, eLightState.NUIT)]
    [InlineData((eMainPerso)7, eMainPerso.asterion, eLightState.NONE)]
    public void OtherCharacter_AndLightState_OfACharacter(eMainPerso perso, eMainPerso other, eLightState light)
    {
        Assert.Equal(other, KstQueries.getOtherPerso(perso));
        Assert.Equal(other, KstQueries.getOtherMainPerso(perso));
        Assert.Equal(light, KstQueries.getLightStateByPerso(perso));
    }

    /// <summary>
    /// The reverse colour of one character is the colour of the other. Unlike getOtherPerso, which
    /// answers for the undefined 7, the colour queries throw for the undefined 2.
    /// </summary>
    [Fact]
    public void Colours_AreWhiteForThesee_BlackForAsterion_AndAnErrorOtherwise()
    {
        Assert.Equal(new Color(1, 1, 1, 1), KstQueries.getPersoColor(eMainPerso.thesee));
        Assert.Equal(new Color(0, 0, 0, 1), KstQueries.getPersoColor(eMainPerso.asterion));
        Assert.Equal(new Color(0, 0, 0, 1), KstQueries.getPersoReverseColor(eMainPerso.thesee));
        Assert.Equal(new Color(1, 1, 1, 1), KstQueries.getPersoReverseColor(eMainPerso.asterion));
        Assert.Equal("perso", Assert.Throws<ArgumentOutOfRangeException>(() => KstQueries.getPersoColor((eMainPerso)2)).ParamName);
        Assert.Equal("perso", Assert.Throws<ArgumentOutOfRangeException>(() => KstQueries.getPersoReverseColor((eMainPerso)2)).ParamName);
    }

    // ---- Locale ----

    private void ReadTables(params string[] locales)
    {
        // Writes one small table per locale whose only text names that locale, so a test can see
        // which table is active from the string it gets.
        var folder = _tmp.Combine("strings");
        Directory.CreateDirectory(folder);
        foreach (var locale in locales)
            File.WriteAllText(Path.Combine(folder, $"ui.{locale}.json"), $$"""{ "hello": "hello-{{locale}}" }""");
        var init = LocalizedStrings.InitializeAsync(folder);
        // Loading runs in the background, so the runtime is stepped until the task is complete.
        _game.Runtime.StepUntilBackground(() => init.IsCompleted);
        // Rethrows a loading failure as its own exception, so the test stops here and not at a
        // later lookup.
        init.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The stored language number follows its own order: fr is 0 and en is 1. Code that reads the
    /// preference must use this mapping.
    /// </summary>
    [Theory]
    [InlineData(eLocale.en, 1, "en")]
    [InlineData(eLocale.fr, 0, "fr")]
    [InlineData(eLocale.de, 2, "de")]
    [InlineData(eLocale.pt, 3, "pt")]
    [InlineData(eLocale.ru, 4, "ru")]
    public void SetLocaleCode_StoresTheLanguageAndTheCode_SwitchesTheTables_AndRaisesTheEventOnce(eLocale locale, int lang, string code)
    {
        // All five tables are loaded because switching to a locale without one is an error.
        ReadTables("en", "fr", "de", "pt", "ru");
        var events = new List<eLocale>();
        KstEvents.OnLocaleChanged += events.Add;

        KstQueries.setLocaleCode(locale);

        Assert.Equal([locale], events);
        Assert.Equal("hello-" + code, LocalizedStrings.GetString("ui", "hello"));
        Assert.Equal(code, KstQueries.getCurrentLocaleCode());
        Assert.True(KstQueries.isLocale(locale));
        // These five checks together show that the matching language query is true and the others
        // are false.
        Assert.Equal(code == "fr", KstQueries.isFrenchLocale());
        Assert.Equal(code == "en", KstQueries.isEnglishLocale());
        Assert.Equal(code == "de", KstQueries.isGermanLocale());
        Assert.Equal(code == "pt", KstQueries.isPortugueseLocale());
        Assert.Equal(code == "ru", KstQueries.isRussianLocale());
        // Flushed: a fresh store over the same file reads both keys.
        var reread = new PreferenceStore(_tmp.Combine("prefs.json"));
        Assert.Equal(lang, reread.GetInt("ppref_lang", -1));
        Assert.Equal(code, reread.GetString("locale"));
    }

    /// <summary>
    /// Separates two failures by what they leave behind. The undefined value 9 is refused before
    /// anything is stored. de is a valid locale without a table here: its number 2 is stored, then
    /// the switch throws, so the code is not stored, the event is not raised and the current locale
    /// stays "en".
    /// </summary>
    [Fact]
    public void SetLocaleCode_OfAValueOutsideTheLocales_IsAnError_AndOfALocaleWithoutTables_FailsAfterStoringTheLanguage()
    {
        ReadTables("en", "fr");
        var events = new List<eLocale>();
        KstEvents.OnLocaleChanged += events.Add;

        Assert.Equal("locale", Assert.Throws<ArgumentOutOfRangeException>(() => KstQueries.setLocaleCode((eLocale)9)).ParamName);
        Assert.False(Preferences.HasKey("ppref_lang"));

        Assert.Throws<ArgumentException>(() => KstQueries.setLocaleCode(eLocale.de));
        // The default of -1 lies outside the language numbers, so reading 2 proves that the value
        // was really stored.
        Assert.Equal(2, Preferences.GetInt("ppref_lang", -1));
        Assert.False(Preferences.HasKey("locale"));
        Assert.Equal("en", KstQueries.getCurrentLocaleCode());
        Assert.Empty(events);
    }

    // ---- Camera ----

    // Cameras of the system as the platform lists them, each opening with the same answer.
    private sealed class Cameras(CameraAccess access, params string[] names) : ICameraBackend
    {
        public string Name => "test";

        /// <summary>
        /// Builds one entry per given name, with the name also used as id. No names means a system
        /// without a camera.
        /// </summary>
        public IReadOnlyList<CameraDeviceInfo> ListDevices()
            => [.. names.Select(n => new CameraDeviceInfo(n, n, CameraFacing.Front, [new CameraMode(640, 480, 30)]))];

        public CameraAccess CheckAccess(CameraDeviceInfo device) => access;

        /// <summary>
        /// These tests list devices and check access without opening a stream, so a call here is a
        /// mistake and fails loudly.
        /// </summary>
        public ICameraStream Open(CameraDeviceInfo device, CameraMode mode) => throw new NotSupportedException();
    }

    /// <summary>
    /// Setting the flag raises the event first and lists the devices second. A listener therefore
    /// cannot rely on HasCamera yet, even when a camera is present.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "front" }, true)]
    [InlineData(new[] { "front", "back" }, true)]
    public void PermissionSolved_RaisesItsEvent_ThenListsTheCameras(string[] devices, bool hasCamera)
    {
        CameraCapture.Backend = new Cameras(CameraAccess.Granted, devices);
        var solvedEvents = 0;
        KstEvents.OnCameraPermissionSolved += () =>
        {
            solvedEvents++;
            // A failure here reaches the test, because an exception in a listener passes through
            // the raiser.
            Assert.False(KstQueries.HasCamera); // unknown until the devices are listed, after the event
        };

        KstQueries.HasCameraPermissionSolved = true;

        Assert.Equal(1, solvedEvents);
        Assert.True(KstQueries.HasCameraPermissionSolved);
        Assert.Equal(hasCamera, KstQueries.HasCamera);
    }

    /// <summary>
    /// The setters do not compare with the old value: setting IsUsingCamera to true twice raises
    /// two events, so listeners must tolerate repeats. The camera choice is also stored, as 1 or 0.
    /// </summary>
    [Fact]
    public void PermissionAndCameraUse_StoreTheirValue_AndRaiseTheirEvents_AlsoOnARepeat()
    {
        var permission = new List<bool>();
        var usingCamera = new List<bool>();
        KstEvents.OnCameraPermissionChanged += permission.Add;
        KstEvents.OnIsUsingCameraChanged += usingCamera.Add;

        KstQueries.HasCameraPermission = true;
        KstQueries.IsUsingCamera = true;
        Assert.Equal(1, Preferences.GetInt("ppref_isUsingCamera"));
        KstQueries.IsUsingCamera = true;
        KstQueries.IsUsingCamera = false;

        Assert.True(KstQueries.HasCameraPermission);
        Assert.False(KstQueries.IsUsingCamera);
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, Preferences.GetInt("ppref_isUsingCamera", -1));
        Assert.Equal([true], permission);
        Assert.Equal([true, true, false], usingCamera);
    }

    /// <summary>
    /// Follows the helper object through its life. It sits among the objects that survive scene
    /// loads, still exists when the callback has run, and is gone after the following steps.
    /// </summary>
    [Fact]
    public void AskForCameraPermission_WithConsentGiven_ResolvesOnTheFirstFrame_ThenTheRequesterIsGoneOneFrameLater()
    {
        CameraCapture.Backend = new Cameras(CameraAccess.Granted, "front");
        // Consent is given beforehand, so this case covers a player who agreed earlier.
        Preferences.SetInt(CameraPermission.ConsentKey, 1);
        var done = 0;

        KstQueries.askForCameraPermission(() => done++);
        var holder = GameObject.Find("~cameraPermissionRequester");
        Assert.NotNull(holder);
        Assert.Equal("DontDestroyOnLoad", holder!.Scene.Name);
        _game.StepUntil(() => done > 0, 5);
        Assert.False(holder.IsDestroyed);
        _game.Step(2);

        Assert.Equal(1, done);
        Assert.True(holder.IsDestroyed);
        Assert.True(KstQueries.HasCameraPermission);
        Assert.True(KstQueries.HasCameraPermissionSolved);
        Assert.True(KstQueries.HasCamera);
        Assert.True(KstSavePrefs.getCameraPermissionNotice());
        // A request answered at once must not log the warning about a slow answer.
        Assert.DoesNotContain(_log.Warnings, w => w.Message.Contains("CameraPermissionRequester"));
    }

    /// <summary>
    /// No consent is stored beforehand: asking for the permission is what records it.
    /// </summary>
    [Fact]
    public void AskForCameraPermission_RecordsThePlayersConsent_AndIsGrantedAtOnce()
    {
        CameraCapture.Backend = new Cameras(CameraAccess.Granted, "front");
        bool? grantedAtDone = null;

        // Reads the permission inside the callback, which proves that it is set before the caller
        // is told. The nullable value keeps "not called yet" apart from "refused".
        KstQueries.askForCameraPermission(() => grantedAtDone = KstQueries.HasCameraPermission);
        _game.StepUntil(() => grantedAtDone is not null, 5);

        Assert.True(grantedAtDone);
        Assert.True(CameraPermission.HasConsent);
        Assert.DoesNotContain(_log.Warnings, w => w.Message.Contains("CameraPermissionRequester"));
    }

    /// <summary>
    /// A refusal is not final at once: the request keeps waiting and gives up after about thirty
    /// frames. The callback still runs, so the caller is not left hanging, and the matter counts as
    /// solved although the permission is false.
    /// </summary>
    [Fact]
    public void AskForCameraPermission_RefusedByTheSystem_WaitsThirtyFrames_WarnsAndResolvesAsNotGranted()
    {
        CameraCapture.Backend = new Cameras(CameraAccess.Denied, "front");
        bool? grantedAtDone = null;

        KstQueries.askForCameraPermission(() => grantedAtDone = KstQueries.HasCameraPermission);
        var frames = _game.StepUntil(() => grantedAtDone is not null, 60);

        // Allows two extra frames for the start of the request and the callback around the
        // thirty-frame wait.
        Assert.InRange(frames, 30, 32);
        Assert.False(grantedAtDone);
        Assert.True(KstQueries.HasCameraPermissionSolved);
        // The device is listed although access is denied, so HasCamera says that a camera exists,
        // not that it may be used.
        Assert.True(KstQueries.HasCamera);
        Assert.True(KstSavePrefs.getCameraPermissionNotice());
        Assert.Contains(_log.Warnings, w => w.Message.Contains("CameraPermissionRequester::Waiting frame >= maxFramesToWait, took long to solve cam user permission?"));
    }

    /// <summary>
    /// The backend would grant access, but without the player's consent the check still answers no.
    /// It counts as solved all the same, and the empty device list makes HasCamera false.
    /// </summary>
    [Fact]
    public void CheckForCameraPermission_WithoutConsent_IsNotGranted_AndWithoutCamera_KnowsThereIsNone()
    {
        CameraCapture.Backend = new Cameras(CameraAccess.Granted);

        Assert.False(KstQueries.checkForCameraPermission());
        Assert.True(KstQueries.HasCameraPermissionSolved);
        Assert.False(KstQueries.HasCamera);
    }

    // ---- Device ----

    [Fact]
    public void IsTablet_FollowsTheDeviceTypePreference_AndReadsAnUnknownValueAsAutomatic()
    {
        // 2560 by 1600 at 96 dpi is about 26.7 by 16.7 inches, a size the automatic detection
        // takes for a tablet.
        Screen.SetSize(2560, 1600);
        Screen.SetDpi(96);
        // The detection keeps its result, so it must be reset for the new screen size to be used.
        DeviceTypeChecker.resetIsCalcDone();
        // 0 leaves the choice to the detection, 1 forces the answer no, and 2 forces yes.
        Preferences.SetInt("ppref_deviceType", 0);
        Assert.True(KstQueries.isTablet());
        Preferences.SetInt("ppref_deviceType", 1);
        Assert.False(KstQueries.isTablet());
        Preferences.SetInt("ppref_deviceType", 2);
        Assert.True(KstQueries.isTablet());
        // A damaged stored value follows the detection (a tablet-sized screen here), with a warning, instead of throwing.
        foreach (var stored in new[] { 3, -1 })
        {
            Preferences.SetInt("ppref_deviceType", stored);
            Assert.True(KstQueries.isTablet());
        }
        // One warning for each of the two damaged values; the valid ones before them log none.
        Assert.Equal(2, _log.Warnings.Count(w => w.Message.Contains("ppref_deviceType")));
        // Screen settings are static and Dispose does not touch them, so the test restores them
        // itself and drops the detection result based on them.
        Screen.Reset();
        DeviceTypeChecker.resetIsCalcDone();
    }

    // ---- Scenes ----

    [Fact]
    public void LoadScene_Uniq_OfAnAddedScene_DoesNothing_OtherwiseLoadsIt()
    {
        // The second argument asks for a single copy. The scene is not there yet, so a loader is
        // returned and the load completes over later frames.
        var loader = KstQueries.loadScene("preload", true);
        Assert.NotNull(loader);
        _game.StepUntil(() => KstQueries.isLoadedScene("preload"));

        // With the scene already added the call returns null, so callers that ask for a single
        // copy must expect no loader. The steps after it would reveal a second copy arriving late.
        Assert.Null(KstQueries.loadScene("preload", true));
        _game.Step(3);
        Assert.Equal(2, SceneManager.SceneCount);

        var unloaded = false;
        // Index 1 is "preload", added after "main". The callback marks the end of the unloading,
        // which also takes frames.
        KstQueries.unloadScene(SceneManager.GetSceneAt(1), () => unloaded = true, false);
        _game.StepUntil(() => unloaded);
        Assert.False(KstQueries.isLoadedScene("preload"));
    }

    [Fact]
    public void SceneHelpers_AnswerOnTheActiveScene()
    {
        var here = new GameObject("here");
        Assert.True(KstQueries.isActiveSceneOfObject(here));
        // A part of the scene name is enough: "mai" matches "main".
        Assert.True(KstQueries.isActiveSceneContains("mai"));
        Assert.True(KstQueries.isDebugContext());

        // Moves the object to the scene for persistent objects, so it no longer belongs to the
        // active one.
        SceneManager.DontDestroyOnLoad(here);
        Assert.False(KstQueries.isActiveSceneOfObject(here));
    }

    // ---- Carried data ----

    [Fact]
    public void CarriedData_IsTakenFromTheCarrierOnFirstUse_ThenCached()
    {
        // Before a carrier exists the getter throws instead of giving null.
        Assert.Throws<InvalidOperationException>(() => KstQueries.getInterChapterData());
        var atlas = new DbDialogAtlas();
        var data = new InterChapterData();
        var carrier = new GameObject("globals").AddComponent<CarryGlobals>();
        carrier.dialogAtlas = atlas;
        carrier.interChapterData = data;

        Assert.Same(atlas, KstQueries.getDialogAtlas());
        Assert.Same(data, KstQueries.getInterChapterData());
        // The carrier gets new data after the first read, but the getters keep returning the first
        // references. Replacing the carrier's data therefore has no effect until initDomain clears
        // the cache.
        carrier.dialogAtlas = new DbDialogAtlas();
        carrier.interChapterData = new InterChapterData();
        Assert.Same(atlas, KstQueries.getDialogAtlas());
        Assert.Same(data, KstQueries.getInterChapterData());
    }

    [Fact]
    public void AppId_AndStamp()
    {
        Assert.Equal(Application.Identifier, KstQueries.getAppId());
        // The stamp ends in a space, and the startup error below adds its own, which is why its
        // expected text has two.
        Assert.Equal("<color=#0c694a>KstQueries</color> | ", KstQueries.getStamp());
    }

    // ---- Game start ----

    private sealed class RecordingSceneController : SceneController
    {
        public readonly List<string> Swaps = [];

        /// <summary>
        /// Writes the request down instead of loading a chapter. The callback is noted only as
        /// present or absent, and it is not called.
        /// </summary>
        public override void swapToChapter(eChapter chapter, eMainPerso perso, Action<bool>? onComplete, bool showLoadingScreen)
            => Swaps.Add($"{chapter} {perso} {onComplete is not null} {showLoadingScreen}");
    }

    /// <summary>
    /// Counts the requests to close a dialog, so the tests can see whether startup got that far.
    /// </summary>
    private sealed class RecordingDialogController : DialogController
    {
        public int Kills;

        public override void killActiveDialog() => Kills++;
    }

    /// <summary>
    /// The scene controller is looked for before anything else is touched: when none exists, the
    /// running dialog is left alone and one error is logged instead of an exception.
    /// </summary>
    [Fact]
    public void StartupGameAt_WithoutSceneController_LogsTheError_AndKillsNoDialog()
    {
        var dialog = new GameObject("dialog").AddComponent<RecordingDialogController>();

        KstQueries.startupGameAt(eChapter.un, eMainPerso.asterion);

        Assert.Equal(0, dialog.Kills);
        var error = Assert.Single(_log.Errors);
        Assert.Equal("<color=#0c694a>KstQueries</color> |  No scene controller?", error.Message);
    }

    [Fact]
    public void StartupGameAt_FindsAndRegistersTheSceneController_KillsTheDialog_ThenSwaps()
    {
        var scene = new GameObject("scene").AddComponent<RecordingSceneController>();
        var dialog = new GameObject("dialog").AddComponent<RecordingDialogController>();
        // Both controllers registered themselves when built, so the registry is emptied while
        // their objects stay in the scene. Startup then has to find the scene controller on its
        // own.
        KstQueries.initDomain();
        // The dialog controller is registered again by hand, so that its kills can be counted.
        KstQueries.setDialogController(dialog);

        KstQueries.startupGameAt(eChapter.trois, eMainPerso.asterion, () => { }, false);
        // Uses the default arguments, which the recorded text shows to be no callback and a
        // visible loading screen: "zero thesee False True".
        KstQueries.startupGameAt(eChapter.zero, eMainPerso.thesee);

        Assert.True(KstQueries.hasSceneController());
        Assert.Same(scene, KstQueries.getSceneController());
        Assert.Equal(2, dialog.Kills);
        Assert.Equal(["trois asterion True False", "zero thesee False True"], scene.Swaps);
        Assert.Empty(_log.Errors);
    }
}
