/*
 * Each test damages its own copy of the content, boots it through ContentFaultRun and steps frames
 * until a condition holds or a bound runs out. The damage has to be written before the run is
 * made, since the boot reads the copy. Cases about the title and its scene boot straight away;
 * chapter cases go through ResumeChapter1, which first reaches the title and prepares the save
 * state. AssertBackOnTheTitle holds the checks shared by a failed resume and a failed developer
 * scene. The logged errors, kept in _log, tell why a piece was refused.
 */
using System.Text.Json.Nodes;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.App;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Desktop;

/// <summary>The real start over copies of the content with one piece damaged: the title comes without what failed, the
/// player is brought back to the title when a chapter cannot be entered, and a start that cannot go on stops naming
/// the file. The wait is bounded by frames of the game's own clock.</summary>
public sealed class DamagedContentTests : IDisposable
{
    // Ten seconds of the title's wait for its pictures and the intro before it: at 60 frames a second.
    private const int TitleFrames = 1500;

    // The chapter swap gives a loaded chapter 30 s to set itself up.
    private const int ResumeFrames = 2400;

    private const string TitleAtlas = "textures/menu/title.png";

    private readonly ContentCopy _copy = new();
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so neither damage nor errors carry
    /// over. The recorder exists before any run does, which is why errors from the boot are in it.
    /// </summary>
    private readonly LogRecorder _log = new();

    public void Dispose()
    {
        // Each test holds its run in a using local, so the run has already ended when the copy it
        // reads is removed here.
        _log.Dispose();
        _copy.Dispose();
    }

    private static byte[] TitlePng => ContentCopy.Original(TitleAtlas);

    /// <summary>
    /// Returns the damage as an action, because the theory rows are built without a copy at hand;
    /// the test applies it to its own.
    /// </summary>
    private static Action<ContentCopy> Truncate(string file) => c => c.Write(file, Damage.Truncated(ContentCopy.Original(file)));

    /// <summary>
    /// Edits the catalog entry in place and hands it back, since the callback's result is what
    /// stays in the catalog; the "entry removed" row returns null instead.
    /// </summary>
    private static Action<ContentCopy> TitleEntry(Action<JsonObject> edit) => c => c.EditCatalogEntry("atlases/title", e =>
    {
        edit(e);
        return e;
    });

    /// <summary>
    /// Each row holds a label, the damage and a fragment that a logged error must contain, compared
    /// by exact case. An empty file and garbage fail alike as "not a PNG file", while the truncated
    /// and the oversized atlas are only required to name the file.
    /// </summary>
    public static TheoryData<string, Action<ContentCopy>, string> TitlePictures => new()
    {
        { "garbage atlas", c => c.Write(TitleAtlas, Damage.Garbage(5000, 1)), "not a PNG file" },
        { "truncated atlas", Truncate(TitleAtlas), TitleAtlas },
        { "empty atlas", c => c.Write(TitleAtlas, []), "not a PNG file" },
        { "atlas claiming 16384 px", c => c.Write(TitleAtlas, Damage.PngClaiming(TitlePng, 16384, 16384)), TitleAtlas },
        { "atlas with a bad chunk length", c => c.Write(TitleAtlas, Damage.PngBadChunkLength(TitlePng)), "truncated chunk" },
        { "entry naming a missing file", TitleEntry(e => e["path"] = "textures/menu/none.png"), "none.png" },
        { "entry of the wrong kind", TitleEntry(e => e["kind"] = "audio"), "only atlases have named parts" },
        { "entry of an unknown kind", TitleEntry(e => e["kind"] = "blob"), "kind 'blob', which no loader handles" },
        { "entry leaving the content folder", TitleEntry(e => e["path"] = "../../title.png"), "leaves the content folder" },
        { "entry removed", c => c.EditCatalogEntry("atlases/title", _ => null), "No asset has the address 'atlases/title" },
    };

    [Theory]
    [MemberData(nameof(TitlePictures))]
    public void TheTitlesPictures_Damaged_TheTitleComesWithoutThem_NamingWhy(string _, Action<ContentCopy> damage, string reason)
    {
        damage(_copy);
        using var run = new ContentFaultRun(_copy.Folder);

        // StepUntil gives false when the frames run out before the condition holds, so a title
        // that never comes fails here instead of hanging the test.
        Assert.True(run.StepUntil(ContentFaultRun.IsTitleInteractive, TitleFrames), "The title did not come.");

        Assert.False(run.Stopped);
        Assert.Contains(_log.Errors, e => e.Message.Contains(reason, StringComparison.Ordinal));
        Assert.Contains(_log.Errors, e => e.Message.Contains("the title is shown without them", StringComparison.Ordinal));
        // The splash gave way to the title.
        Assert.False(PreloadController.isPreloadSceneLoaded);
    }

    /// <summary>
    /// The last value must appear in the stop reason. For the timeline it is the bare name, which
    /// matches whether the reason gives the file path or the asset name.
    /// </summary>
    public static TheoryData<string, Action<ContentCopy>, string> StartScenes => new()
    {
        { "title scene with an unknown component", c => c.EditJson("scenes/preload.json", d => d["objects"]![0]!["components"]!.AsArray().Add(JsonNode.Parse("""{"type":"NoSuchThing"}"""))), "scenes/preload.json" },
        { "title scene truncated", Truncate("scenes/preload.json"), "scenes/preload.json" },
        { "intro timeline broken", c => c.Write("timelines/preload-intro.json", """{"tracks": [ {"kind": 7"""), "preload-intro" },
    };

    [Theory]
    [MemberData(nameof(StartScenes))]
    public void AScene_TheStartNeeds_Damaged_StopsTheStartNamingTheFile(string _, Action<ContentCopy> damage, string file)
    {
        damage(_copy);
        using var run = new ContentFaultRun(_copy.Folder);

        // The condition never holds, so a title that came up after all could not end the stepping
        // early and pass for a stop.
        run.StepUntil(() => false, TitleFrames);

        Assert.True(run.Stopped, "The start went on.");
        Assert.Contains("The game cannot start: its scene 'preload' did not load.", run.StopReason);
        Assert.Contains(file, run.StopReason);
        Assert.False(ContentFaultRun.IsTitleInteractive());
    }

    /// <summary>
    /// No expected message per row: whichever piece is damaged, the outcome must be the same. The
    /// zoom row leaves valid JSON, so there it is the value 0 that must be refused.
    /// </summary>
    public static TheoryData<string, Action<ContentCopy>> Chapter1Pieces => new()
    {
        { "chapter scene truncated", Truncate("scenes/ch1_the.json") },
        { "navigation mesh truncated", Truncate("navigation/ch1_map.json") },
        { "chapter data truncated", Truncate("chapters/ch1_data.json") },
        { "media catalogue truncated", Truncate("dialogs/media_ch1_the.json") },
        { "map zoom factor zero", c => c.EditJson("settings/map_main.json", d => d["mapZoomFactor"] = 0) },
    };

    [Theory]
    [MemberData(nameof(Chapter1Pieces))]
    public void AChapterThatDoesNotLoad_AfterResume_BringsThePlayerBackToTheTitle_WhichSaysSo(string _, Action<ContentCopy> damage)
    {
        using var run = ResumeChapter1(damage, badConsequence: false);

        AssertBackOnTheTitle(run, "ch1_the");
        // Its Resume leads on again.
        Assert.True(KstQueries.getMenuController()!.startingHomePanel!.resumeBtn!.ActiveSelf);
    }

    // Damages the copy, waits for its title, marks a chapter 1 game under way and takes Resume.
    private ContentFaultRun ResumeChapter1(Action<ContentCopy> damage, bool badConsequence)
    {
        damage(_copy);
        // Not a using local, because the caller receives the run and disposes it.
        var run = new ContentFaultRun(_copy.Folder);
        try
        {
            Assert.True(run.StepUntil(ContentFaultRun.IsTitleInteractive, TitleFrames));
            // Set only after the title is up and before Resume is taken, so that Resume finds a
            // chapter 1 game of Thesee with the tutorial over.
            var state = KstSaveManager.getSaveState()!;
            state.saveData.isExistingGameSave = true;
            state.saveData.isTutorialOver = true;
            state.saveData.currentChapter = eChapter.un;
            state.saveData.currentPerso = eMainPerso.thesee;
            state.saveData.isTheseeBadCons = badConsequence;
            run.Resume();
            return run;
        }
        catch
        {
            // When the set-up throws, a failed assertion included, the caller never gets the run,
            // so it is disposed here before the exception goes on.
            run.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The flag is passed on to isTheseeBadCons. The first row is the baseline: the same bad
    /// consequence with whole files, so a failure in the second row alone points to the truncated
    /// maps.
    /// </summary>
    public static TheoryData<string, Action<ContentCopy>, bool> Chapter1Pictures => new()
    {
        { "nothing damaged, under a bad consequence", _ => { }, true },
        { "bad-consequence maps truncated, under a bad consequence", Truncate("textures/map/bad_maps.png"), true },
        { "map art garbage", c => c.Write("textures/map/art/ch1_the.png", Damage.Garbage(4000, 2)), false },
    };

    [Theory]
    [MemberData(nameof(Chapter1Pictures))]
    public void AChapterPictureThatDoesNotLoad_AfterResume_TheChapterOpensWithoutIt_Promptly(string _, Action<ContentCopy> damage, bool badConsequence)
    {
        using var run = ResumeChapter1(damage, badConsequence);

        // Well within the waits' bound: nothing waits for what cannot come.
        Assert.True(run.StepUntil(() => ChapterController.isChapterSetup() && !ScreenLoading.isScreenVisible(), 600), "The player was left on the loading screen.");
        var chapter = ChapterController.currentChapter!;
        Assert.Equal("ch1_the", chapter.Uid);
        // The chapter must not have opened merely because a wait ran out, so no error with that
        // wording may be in the log.
        Assert.DoesNotContain(_log.Errors, e => e.Message.Contains("did not come within", StringComparison.Ordinal));
        // Opening without a picture must leave the saved consequence as it was set before Resume.
        Assert.Equal(badConsequence, KstSaveManager.getSaveState()!.isBadCons(eMainPerso.thesee));
    }

    [Theory]
    [InlineData("dev-setup-dialog")]
    [InlineData("map-dev")]
    public void ADeveloperSetUpScene_WhoseChapterDoesNotLoad_LandsOnTheTitle_WhichSaysSo(string scene)
    {
        // Truncate only builds the action; the second pair of parentheses applies it to this
        // test's copy. No Resume follows, as the developer scene leads to the chapter by itself.
        Truncate("scenes/ch1_the.json")(_copy);
        using var run = new ContentFaultRun(_copy.Folder, scene);

        AssertBackOnTheTitle(run, "ch1_the");
    }

    private void AssertBackOnTheTitle(ContentFaultRun run, string chapter)
    {
        // A title still covered by the loading screen does not count. The bound is ResumeFrames,
        // as the chapter's set-up may use its whole 30 s: 1800 frames at 60 a second, which leaves
        // 600 to spare.
        Assert.True(run.StepUntil(() => ContentFaultRun.IsTitleInteractive() && !ScreenLoading.isScreenVisible(), ResumeFrames), "The player was left on the loading screen.");
        var title = KstQueries.getMenuController()!.startingHomePanel!;
        Assert.True(title.IsNoticeShown);
        // Compared through the notice's localization id, so the check does not depend on the
        // wording or the language in use.
        Assert.Equal(LocalizationManager.getLocaOfId(SceneController.LoadFailedNotice), title.noticeLocalizator!.txt!.Text);
        // Exactly one such error: a swap that was tried and failed twice, or reported twice,
        // breaks this.
        Assert.Single(_log.Errors, e => e.Message.Contains($"the swap to \"{chapter}\" failed", StringComparison.Ordinal));
        // The failed swap must leave nothing half done: no chapter open and no swap running, or a
        // later Resume would start from a stale state. The run itself goes on, since only a failed
        // start may stop it.
        Assert.False(ChapterController.isChapterOpened);
        Assert.False(KstQueries.getSceneController()!.IsSwapping);
        Assert.False(run.Stopped);
    }
}
