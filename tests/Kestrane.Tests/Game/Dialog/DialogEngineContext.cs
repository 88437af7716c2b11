/*
 * Sets up a real DialogController for engine tests and surrounds it with subclasses of the
 * chapter, sound, menu, swap and avatar controllers that note calls in lists or fields. The
 * constructor numbers the given chapters, places the atlas and the neighbours in the scene,
 * creates the dialog controller last and steps until set-up is over. A test then acts through Step
 * and Tap and reads the cursor, the save and the recorded calls. The static builders make small
 * databases whose uids are filled in by Number. Dispose resets the static state that would outlive
 * the context.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.Light;
using Kestrane.Game.Map;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Menu;
using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;
using Choice = Kestrane.Game.Dialog.KstDialogChoice.eDialogChoice;
using PPType = Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType;

namespace Kestrane.Tests.Game.Dialog;

/// <summary>A live engine with a saved game, a small dialog database, an open chapter and a dialog controller whose
/// neighbours record what the engine asks of them. There is no dialog view: the engine is observed through its cursor,
/// the saved game and the neighbours.</summary>
public sealed class DialogEngineContext : IDisposable
{
    /// <summary>
    /// A sixteenth of a second, which a float holds exactly, so frame times add up without rounding
    /// error.
    /// </summary>
    public const float Dt = 0.0625f;

    private readonly GameHarness _game;

    public DialogEngineContext(eChapter chapter, eMainPerso perso, params DbDialogChapter[] chapters)
    {
        // Started before the game so that set-up is covered by a recorder too; it is replaced at
        // the end of the constructor.
        Log = new LogRecorder();
        _game = new GameHarness();
        // Read for the getter's effect and discarded, ahead of the scene objects that work with
        // the save.
        _ = KstSaveManager.manager;
        // Uids have to be in place before the atlas is handed over. This writes into the caller's
        // own objects.
        foreach (var c in chapters) Number(c);
        new GameObject("[globals]").AddComponent<CarryGlobals>().dialogAtlas = new DbDialogAtlas
        {
            theseeChapters = chapters.Where(c => c.chapterPerso == eMainPerso.thesee).ToArray(),
            asterionChapters = chapters.Where(c => c.chapterPerso == eMainPerso.asterion).ToArray(),
        };
        Sound = new GameObject("[sound]").AddComponent<RecordingSound>();
        // Both maps share one recorder, so calls meant for thesee's and asterion's snapshots end
        // up in the same list, in order.
        Sound.sndActMapThe = Sound.sndActMapAst = Sound.GameObject.AddComponent<RecordingSnapshots>();
        Sound.sndGlobalSfx = Sound.GameObject.AddComponent<RecordingSfx>();
        Swap = new GameObject("[swap]").AddComponent<TestSwap>();
        Vignetting = new GameObject("[vignetting]").AddComponent<VignettingController>();
        var menuObject = new GameObject("[menu]");
        // Added first, so the menu finds a canvas group on its object when it is added.
        menuObject.AddComponent<Kestrane.Platform.Ui.CanvasGroup>();
        Menu = menuObject.AddComponent<RecordingMenu>();
        Clepsydre = new GameObject("[clepsydre]").AddComponent<ClepsydreController>();
        Avatar = new GameObject("[avatar]").AddComponent<RecordingAvatar>();
        Chapter = new GameObject("[chapter]").AddComponent<RecordingChapter>();
        // The chapter and character are set after the component is added but before the first
        // frame, in time for the chapter hooks that run during the steps below.
        Chapter.thisChapter = chapter;
        Chapter.thisPerso = perso;
        Chapter.mapLayer = new GameObject("[map]");
        Dialog = new GameObject("[dialog]").AddComponent<DialogController>();
        // Set-up, then the chapter hooks and the chapter's save at its late hook.
        Step(12);
        Log.Dispose();
        // A new recorder drops what set-up logged, so Errors and Warnings hold messages from the
        // test's own actions.
        Log = new LogRecorder();
    }

    public LogRecorder Log { get; private set; }

    public DialogController Dialog { get; }

    public RecordingChapter Chapter { get; }

    public RecordingSound Sound { get; }

    public TestSwap Swap { get; }

    public VignettingController Vignetting { get; }

    public RecordingMenu Menu { get; }

    public ClepsydreController Clepsydre { get; }

    public RecordingAvatar Avatar { get; }

    /// <summary>
    /// Looked up again at each read, so a test sees the current save even if it has been replaced.
    /// It assumes that a save exists.
    /// </summary>
    public KstSaveState State => KstSaveManager.getSaveState()!;

    /// <summary>
    /// For tests that know there is a cursor; Line copes with a missing one by returning null.
    /// </summary>
    public DialogLineHead Head => Dialog.lineHead!;

    /// <summary>The uid of the line under the cursor.</summary>
    public string? Line => Dialog.lineHead?.getLine()?.uid;

    public void Step(int frames = 1) => _game.Step(frames, Dt);

    /// <summary>
    /// The cast drops any part frame: 0.25 s gives four frames, 0.1 s gives one, and anything under
    /// 0.0625 s gives none.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)(seconds / Dt));

    /// <summary>A tap, then enough frames for the skip lock to pass.</summary>
    public void Tap()
    {
        Dialog.onFramesZoneTouched();
        StepSeconds(0.25f);
    }

    public IEnumerable<string> Errors => Log.Errors.Select(e => e.Message);

    public IEnumerable<string> Warnings => Log.Warnings.Select(e => e.Message);

    public void Dispose()
    {
        // The game goes first, while the chapter reference and the recorder are still there for
        // its teardown. The static fields are cleared after that, so the next context does not
        // start with this one's chapter or save.
        _game.Dispose();
        Log.Dispose();
        KstQueries.initDomain();
        ChapterController.currentChapter = null;
        ChapterController.isChapterOpened = false;
        KstSaveManager.initDomain();
    }

    // --- Database builders ---------------------------------------------------------------------------------------

    public static DbDialogChapter ChapterOf(eChapter chapter, eMainPerso perso, DbMapZone[]? zones = null, DbDialogAnnexeSection[]? annexes = null) => new()
    {
        uid = DbDialogUidHelper.generateChapterUid(chapter, perso), chapterIndex = chapter, chapterPerso = perso, zones = zones ?? [], annexes = annexes ?? [],
    };

    /// <summary>
    /// The ppo is required, because Number reads it without a null check; the list of ppfs may be
    /// empty.
    /// </summary>
    public static DbMapZone Zone(DbDialogPassagePoint ppo, params DbDialogPassagePoint[] ppfs) => new() { Ppo = ppo, ppfs = [.. ppfs] };

    /// <summary>
    /// The uid is left out here, as in the other builders, because it depends on the chapter and is
    /// filled in by Number.
    /// </summary>
    public static DbDialogPassagePoint Ppo(int index, params DbDialogSection[] sections) => new() { ppType = PPType.ppo, ppIndex = index, sections = sections };

    public static DbDialogPassagePoint Ppf(int index, params DbDialogSection[] sections) => new() { ppType = PPType.ppf, ppIndex = index, sections = sections };

    public static DbDialogSection S(int index, params DbDialogLine[] lines) => new() { sectionIndex = index, lines = lines };

    /// <summary>
    /// Lines come as an array in this overload, since a method can have just one params list and
    /// the choices take it.
    /// </summary>
    public static DbDialogSection S(int index, DbDialogLine[] lines, params DbDialogChoice[] choices) => new() { sectionIndex = index, lines = lines, choices = choices };

    /// <summary>
    /// An annexe section hangs directly on the chapter, not on a passage point, so it carries its
    /// own dialog type.
    /// </summary>
    public static DbDialogAnnexeSection A(eDialogType kind, int index, params DbDialogLine[] lines) => new() { dialogType = kind, sectionIndex = index, lines = lines };

    public static DbDialogLine L(ePerso who = ePerso.thesee, string cond = "", string snd = "", params DbDialogEvent[] evts) =>
        new() { character = who, text = "…", dialogCondition = cond, snd = snd, evts = evts };

    /// <summary>
    /// Shorthand for a thesee line with events and no condition or sound. Passing all four
    /// arguments selects the longer overload.
    /// </summary>
    public static DbDialogLine L(params DbDialogEvent[] evts) => L(ePerso.thesee, "", "", evts);

    public static DbDialogChoice C(Choice choice, params DbDialogEvent[] evts) => new() { choice = choice, character = ePerso.thesee, text = "…", evts = evts };

    public static DbDialogEvent E(eDialogEventType type, string value = "") => new(type, value);

    /// <summary>
    /// The value names where the dialog goes next, for use on a line or a choice.
    /// </summary>
    public static DbDialogEvent Dest(string value) => new(eDialogEventType.dialog, value);

    // Indexes and uids as the loader builds them.
    private static void Number(DbDialogChapter chapter)
    {
        // The ppo is numbered together with the zone's ppfs, each with its own type and index.
        // That type is also converted to the dialog type used in the uids of its sections.
        foreach (var zone in chapter.zones)
            foreach (var pp in new[] { zone.Ppo! }.Concat(zone.ppfs))
            {
                pp.uid = DbDialogUidHelper.generatePpUid(chapter.chapterIndex, chapter.chapterPerso, pp.ppType, pp.ppIndex);
                foreach (var section in pp.sections)
                    NumberSection(section, chapter, KstEnums.convertPassagePointTypeToDialogType(pp.ppType), pp.ppIndex);
            }
        // Annexes have no passage point, so -1 takes the place of its index in their uids.
        foreach (var annexe in chapter.annexes) NumberSection(annexe, chapter, annexe.dialogType, -1);
    }

    /// <summary>
    /// Needs the section's index set beforehand, as it goes into the uids of the section, its lines
    /// and its choices alike.
    /// </summary>
    private static void NumberSection(DbDialogSection section, DbDialogChapter chapter, eDialogType kind, int typeIdx)
    {
        section.uid = DbDialogUidHelper.generateSectionUid(chapter.chapterIndex, chapter.chapterPerso, kind, typeIdx, section.sectionIndex);
        for (var i = 0; i < section.lines.Length; i++)
        {
            // The index is the line's position in the array, from 0, and replaces any value
            // already there. A choice's uid is built from its letter instead, so two choices with
            // the same letter in a section would share a uid.
            section.lines[i].lineIndex = i;
            section.lines[i].uid = DbDialogUidHelper.generateLineUid(chapter.chapterIndex, chapter.chapterPerso, kind, typeIdx, section.sectionIndex, i);
        }
        foreach (var choice in section.choices)
            choice.uid = DbDialogUidHelper.generateChoiceUid(chapter.chapterIndex, chapter.chapterPerso, kind, typeIdx, section.sectionIndex, choice.choice);
    }

    // --- Recording neighbours ------------------------------------------------------------------------------------

    public sealed class RecordingChapter : ChapterController
    {
        /// <summary>
        /// One list for the three hooks, so a test can check their order relative to each other.
        /// </summary>
        public readonly List<string> Journal = [];

        /// <summary>
        /// Gives the answer to onLineEnded, false unless a test replaces it. The story's own
        /// handling does not run by default; a test that wants it can assign StoryLineEnded.
        /// </summary>
        public Func<DbDialogLine?, bool> LineEnded = _ => false;

        public override bool onLineEnded(DbDialogLine? line)
        {
            // Noted before the callback runs, so the entry is there even if the callback throws. A
            // null line gives "left " with nothing after it.
            Journal.Add("left " + line?.uid);
            return LineEnded(line);
        }

        /// <summary>The story flow's own handling of a line left.</summary>
        public bool StoryLineEnded(DbDialogLine? line) => base.onLineEnded(line);

        public override void onChoiceMade(Choice choice, KstPassagePoint pp, int section, DbDialogChoice? dbDialogChoice)
        {
            Journal.Add("chose " + dbDialogChoice?.uid);
            // The real handling of a choice still runs here, unlike in the other two hooks, so its
            // effects on the story and the save are part of what a test sees.
            base.onChoiceMade(choice, pp, section, dbDialogChoice);
        }

        public override void onDialogEnded(DialogLineHead lineHead)
        {
            Journal.Add("ended " + lineHead.dialogSectionIdx + "_" + lineHead.dialogLineIdx);
        }
    }

    public sealed class RecordingSound : SndController
    {
        public readonly List<string> Orders = [];

        /// <summary>
        /// Set in the constructor, so it holds before any hook or frame runs.
        /// </summary>
        public RecordingSound() => isCurrentSndPp = true;

        /// <summary>
        /// The base method is not called here or in the overrides below, so an order is noted and
        /// no sound is played.
        /// </summary>
        public override void playPpSfx(string clipName) => Orders.Add("play " + clipName);

        public override void playPpAmb(string clipName) => Orders.Add("playAmb " + clipName);

        public override void stopPpAmb(string clipName) => Orders.Add("stopAmb " + clipName);

        /// <summary>
        /// Type and index are joined without a separator: ppf 2 gives "ended ppf2".
        /// </summary>
        public override void onPpEnded(PPType ppType, int ppIdx) => Orders.Add("ended " + ppType + ppIdx);
    }

    public sealed class RecordingSnapshots : SndActMap
    {
        public readonly List<MapSnapshotStates> Calls = [];

        public override void callSnapshot(MapSnapshotStates state) => Calls.Add(state);
    }

    public sealed class RecordingSfx : SndGlobalSfx
    {
        public readonly List<string> Played = [];

        public override void playDialogVisible() => Played.Add("visible");

        public override void playDialogHide() => Played.Add("hide");

        public override void playDialogAnswerSelection() => Played.Add("answer");
    }

    public sealed class RecordingMenu : MenuController
    {
        public readonly List<string> Journal = [];

        /// <summary>
        /// The button itself is left alone: the journal shows what was asked, not what state the
        /// button is in. The argument of showCristalBtn is not recorded.
        /// </summary>
        public override void disableCristalBtn() => Journal.Add("disable");

        public override void showCristalBtn(bool bypassEnabledCheck) => Journal.Add("show");
    }

    public sealed class TestSwap : LightSwapController
    {
        /// <summary>
        /// Set by a test to make the engine believe that a swap is under way, for as long as the
        /// test needs.
        /// </summary>
        public bool Swapping;

        public override bool isSwapping() => Swapping;
    }

    public sealed class RecordingAvatar : AvatarController
    {
        public int Stops;
        /// <summary>
        /// Null until the first move, and then the latest destination; earlier ones are overwritten
        /// and the other arguments are not kept. The avatar itself does not move.
        /// </summary>
        public System.Numerics.Vector3? LastMove;

        public override void stopAvatar() => Stops++;

        public override void moveAvatar(System.Numerics.Vector3 dest, bool teleport, bool visualHint, AvatarSymbol.eAvatarOrientation? finalOrientation) => LastMove = dest;
    }
}
