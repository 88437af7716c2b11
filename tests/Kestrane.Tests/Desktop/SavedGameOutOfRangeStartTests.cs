/*
 * Boots the game on saves or in-memory states holding values outside the playable range, and asks
 * the scene controller for chapters that cannot be opened. Each test creates a ContentFaultRun,
 * steps it until the title is interactive, then reads the static save and scene managers and the
 * recorded log. The recorder is a field, so it is listening before a run starts.
 */
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Tests.Game.State;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Desktop;

/// <summary>The real start with a saved game whose chapter, character or transformation level lies outside what the
/// game plays, as a few flipped bits leave it: the title comes, and an impossible chapter is never entered.</summary>
public sealed class SavedGameOutOfRangeStartTests : IDisposable
{
    private readonly LogRecorder _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Each row gives a label for the test's name, the one change made to a good save, and the
    /// memory size in megabytes passed to the run.
    /// </summary>
    public static TheoryData<string, Action<KstSaveState>, int> Flips => new()
    {
        { "chapter 7, 4 GB", s => s.saveData.currentChapter = (eChapter)7, 4096 },
        { "character 3, 4 GB", s => s.saveData.currentPerso = (eMainPerso)3, 4096 },
        { "Thesee at transformation 6", s => s.saveData.currentTheseeTransfo = 6, 512 },
    };

    [Theory]
    [MemberData(nameof(Flips))]
    public void AFlippedSave_IsSetAside_AndTheTitleComes(string _, Action<KstSaveState> flip, int memoryMb)
    {
        var played = SaveStartupFaultTests.Played();
        played.saveData.isTutorialOver = true;
        played.saveData.isExistingGameSave = true;
        // The flip comes last, so the save is a valid, existing game in all but the flipped value.
        flip(played);
        using var run = new ContentFaultRun(RepositoryContent.Folder, memoryMb: memoryMb,
            prepareData: data => File.WriteAllBytes(Path.Combine(data, KstSaveManager.SaveName), SaveStartupFaultTests.Bytes(played)));

        Assert.True(run.StepUntil(ContentFaultRun.IsTitleInteractive, 1500), "The title did not come.");

        // A damaged save is an expected case: it must not surface as a logged exception.
        Assert.Empty(_log.Entries.Where(e => e.Type == Kestrane.Platform.Logging.LogType.Exception));
        // Exactly one file here shows that the bad save was kept aside, not deleted; the state now
        // in memory must then pass the save check itself.
        Assert.Single(Directory.GetFiles(Path.Combine(run.DataFolder, "saveBackups", "unreadable")));
        Assert.True(KstSaveCheck.findFault(KstSaveManager.getSaveState()!) is null);
    }

    [Fact]
    public void ATitleWhosePicturesThrow_ComesAnyway_WithTheErrorLogged()
    {
        // The level is changed in memory once the run exists, so the bad value never passes
        // through the save file.
        using var run = new ContentFaultRun(RepositoryContent.Folder);
        // A level no file can bring any more: the pictures' load throws.
        KstSaveManager.getSaveState()!.saveData.currentAsterionTransfo = 9;

        Assert.True(run.StepUntil(ContentFaultRun.IsTitleInteractive, 1500), "The title did not come.");

        Assert.Contains(_log.Entries, e => e.Exception is ArgumentOutOfRangeException || e.Message.Contains("Transformation levels run from 0 to 5", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first two rows pair a bad chapter with a named character; the last pairs a named chapter
    /// with a bad character, so both arguments are covered.
    /// </summary>
    public static TheoryData<eChapter, eMainPerso> ImpossibleTargets => new()
    {
        { (eChapter)6, eMainPerso.thesee },
        { eChapter.none, eMainPerso.asterion },
        { eChapter.un, (eMainPerso)2 },
    };

    [Theory]
    [MemberData(nameof(ImpossibleTargets))]
    public void SwapToAnImpossibleChapter_IsRefused_WithFalse_BeforeAnythingStops(eChapter chapter, eMainPerso perso)
    {
        using var run = new ContentFaultRun(RepositoryContent.Folder);
        Assert.True(run.StepUntil(ContentFaultRun.IsTitleInteractive, 1500));
        // Null means that the callback has not run; Assert.False fails on null, so the refusal
        // must be reported as well as made.
        bool? completed = null;

        KstQueries.getSceneController()!.swapToChapter(chapter, perso, ok => completed = ok, true);

        // No frame is stepped after the call, so the callback must already have run inside
        // swapToChapter.
        Assert.False(completed);
        Assert.False(ScreenLoading.isScreenVisible());
        Assert.False(KstQueries.getSceneController()!.IsSwapping);
        Assert.Contains(_log.Errors, e => e.Message.Contains("to open; the swap is cancelled", StringComparison.Ordinal));
    }
}
