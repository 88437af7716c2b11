/*
 * Checks DialogLineHead, the cursor that names a position in the dialogs by character, chapter,
 * type, type index, section and line, and looks up the matching data. The constructor starts a
 * runtime and puts a one-chapter atlas in a CarryGlobals component, where the lookups find it.
 * Head then builds cursors into that atlas, and the tests read lines, choices and text forms from
 * them. The last test covers the event comparer and isPp, which need no atlas.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;
using Choice = Kestrane.Game.Dialog.KstDialogChoice.eDialogChoice;
using PPType = Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType;

namespace Kestrane.Tests.Game.Dialog;

public sealed class DialogLineHeadTests : IDisposable
{
    private readonly TempFolder _tmp = new();
    private readonly Runtime _rt;

    public DialogLineHeadTests()
    {
        _rt = Runtime.Start(new RuntimeOptions { Paths = AppPaths.Under(_tmp.Path) });
        // KstQueries is reached through static calls, so it is initialised again at both ends of a
        // test and does not carry one atlas over to the next.
        KstQueries.initDomain();
        // The two sections are opposites: section 1 has one line and two choices, section 2 has
        // four lines and no choice. Any other section number, such as 7, is missing.
        var ppo3 = new DbDialogPassagePoint
        {
            uid = "ch1_the_ppo3", ppType = PPType.ppo, ppIndex = 3,
            sections =
            [
                new DbDialogSection
                {
                    uid = "ch1_the_ppo3_1", sectionIndex = 1, lines = [new DbDialogLine { uid = "ch1_the_ppo3_1_0" }],
                    choices = [new DbDialogChoice { uid = "ch1_the_ppo3_1_a", choice = Choice.a }, new DbDialogChoice { uid = "ch1_the_ppo3_1_b", choice = Choice.b }],
                },
                new DbDialogSection
                {
                    uid = "ch1_the_ppo3_2", sectionIndex = 2,
                    lines = Enumerable.Range(0, 4).Select(i => new DbDialogLine { uid = "ch1_the_ppo3_2_" + i, lineIndex = i }).ToArray(),
                },
            ],
        };
        var chapter = new DbDialogChapter { uid = "ch1_the", chapterIndex = eChapter.un, chapterPerso = eMainPerso.thesee, zones = [new DbMapZone { Ppo = ppo3 }] };
        new GameObject("[globals]").AddComponent<CarryGlobals>().dialogAtlas = new DbDialogAtlas { theseeChapters = [chapter] };
    }

    public void Dispose()
    {
        KstQueries.initDomain();
        // The runtime goes before the folder, since its paths lie inside it.
        _rt.Dispose();
        _tmp.Dispose();
    }

    /// <summary>
    /// Chapter, character and point are fixed to the one ppo in the atlas; section and line are not
    /// checked here, so a test can ask for a position that does not exist.
    /// </summary>
    private static DialogLineHead Head(int section, int line = 0) => new()
    {
        dialogPerso = eMainPerso.thesee, dialogChapter = eChapter.un, dialogType = eDialogType.ppo, dialogTypeIdx = 3,
        dialogSectionIdx = section, dialogLineIdx = line,
    };

    [Fact]
    public void NewCursor_HasItsDefaults()
    {
        var head = new DialogLineHead();

        // Type and section indexes start at 1 but the line index starts at 0, which matters when a
        // cursor is filled in by hand.
        Assert.Equal((eMainPerso.thesee, eChapter.zero, eDialogType.ppf, 1, 1, 0), (head.dialogPerso, head.dialogChapter, head.dialogType, head.dialogTypeIdx, head.dialogSectionIdx, head.dialogLineIdx));
        Assert.False(head.isChoice());
    }

    [Fact]
    public void Cursor_LooksUpLinesAndTheEndOfItsSection()
    {
        var head = Head(2, 3);

        Assert.True(head.hasLine());
        Assert.Equal("ch1_the_ppo3_2_3", head.getLine()!.uid);
        // The argument is the index to test, not the cursor's own. With four lines, index 3 is the
        // last line and still inside; 4, the first index past it, is the end.
        Assert.False(head.isLineEndOfDialog(3));
        Assert.True(head.isLineEndOfDialog(4));
        Assert.False(head.hasCurrentSectionAnswers());
        head.dialogLineIdx = 4;
        Assert.False(head.hasLine());
        Assert.Null(head.getLine());
    }

    [Fact]
    public void Cursor_FindsChoicesOfItsSection()
    {
        var head = Head(1);
        Assert.True(head.hasCurrentSectionAnswers());
        // Having answers and having chosen one are separate: the section offers two, but getChoice
        // stays null until dialogChoice is set.
        Assert.Null(head.getChoice());

        head.dialogChoice = Choice.b;

        Assert.True(head.isChoice());
        Assert.Equal("ch1_the_ppo3_1_b", head.getChoice()!.uid);
        Assert.Null(Head(2).getDbDialogChoice(Choice.b));
    }

    [Fact]
    public void Cursor_OnAMissingSection_SaysSo()
    {
        var head = Head(7);

        Assert.Null(head.getSection());
        Assert.False(head.hasLine());
        // On a missing section the lookups return null or false, but the end of the section cannot
        // be told without its lines, so this call throws and names the position.
        Assert.Contains("ch#un, thesee, ppo3_7_0", Assert.Throws<InvalidOperationException>(() => head.isLineEndOfDialog(0)).Message);
    }

    [Fact]
    public void TextForms()
    {
        var head = Head(2, 1);

        Assert.Equal("  L head => ch#un, thesee, ppo3_2_1", head.ToString());
        Assert.Equal("1 / 4\nchapt       un\nperso       thesee\nsecTyp      ppo\nsecTypIdx   3\nsecIdx      2\nlineIdx     1", head.toLogString());
        Assert.Equal(head.toLogString(), head.toEditorString());
    }

    [Fact]
    public void DialogTypesComparer_PutsMinoEventsFirstAndKeepsTheOthersInOrder()
    {
        eDialogEventType[] events = [eDialogEventType.item, eDialogEventType.mino, eDialogEventType.visited, eDialogEventType.mino];

        // OrderBy is a stable sort, so events that the comparer treats as equal keep their input
        // order; here item stays ahead of visited.
        Assert.Equal([eDialogEventType.mino, eDialogEventType.mino, eDialogEventType.item, eDialogEventType.visited], events.OrderBy(e => e, DialogTypesComparer.instance));
        Assert.Same(DialogTypesComparer.instance, DialogTypesComparer.instance);
        // A consistent order: two mino events compare equal.
        Assert.Equal(0, DialogTypesComparer.instance.Compare(eDialogEventType.mino, eDialogEventType.mino));
        Assert.True(eDialogType.ppo.isPp());
        Assert.False(eDialogType.back.isPp());
    }
}
