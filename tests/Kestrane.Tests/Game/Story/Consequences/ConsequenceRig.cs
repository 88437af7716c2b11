/*
 * Assembles a playable chapter in memory around one UTController. The constructor builds the
 * passive character's dialog chapter first, because the context takes it, then fills the
 * controller's fields on an inactive object and activates it last. Tests add dead ends, ppf
 * positions or visits through the helpers, act on Controller, and read the outcome from Queue and
 * State. Dispose resets the static flags that a test may have left on, so a rig belongs in a using
 * statement.
 */
using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Game.Story.Consequences;
using Kestrane.Game.Story.Surprise;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Game.Dialog;
using static Kestrane.Tests.Game.Dialog.DialogEngineContext;

namespace Kestrane.Tests.Game.Story.Consequences;

/// <summary>An open chapter played by one character, the other character's dialog chapter with every consequence
/// section, the chapter data and a consequence controller with its container and post-switch trigger.</summary>
public sealed class ConsequenceRig : IDisposable
{
    public ConsequenceRig(eChapter chapter = eChapter.un, eMainPerso playing = eMainPerso.thesee, UTConsequenceSettings? tuning = null)
    {
        Passive = KstQueries.getOtherMainPerso(playing);
        var label = KstEnums.chAndMainPersoToLabel(chapter, Passive);
        // Ppf numbers run on across the zones: zone 0 has none, zone 1 has ppfs 1 and 2, zone 2
        // has ppf 3. The annexes hold two numbered flash sections for dead ends but a single long
        // one.
        PassiveChapter = ChapterOf(chapter, Passive,
            [Zone(Ppo(0, S(1, L()))), Zone(Ppo(1, S(1, L())), PpfWithConsequences(label, 1), PpfWithConsequences(label, 2)), Zone(Ppo(2, S(1, L())), PpfWithConsequences(label, 3))],
            [A(eDialogType.cons_long_none, 1, L()), A(eDialogType.cons_long_deadend, 1, L()), A(eDialogType.cons_flash_deadend, 1, L()),
             A(eDialogType.cons_flash_deadend, 2, L()), A(eDialogType.cons_long_bad, 1, L()), A(eDialogType.cons_flash_bad, 1, L()), A(eDialogType.quit, 1, L())]);
        Ctx = new DialogEngineContext(chapter, playing, PassiveChapter, ChapterOf(chapter, playing, [Zone(Ppo(0, S(1, L())))]));
        Data = new ChapterData { chapter = chapter };
        // The context's chapter and the Data property share this object, so what the Add helpers
        // put in after construction is seen by the chapter too.
        Ctx.Chapter.chapterData = Data;
        var ut = new GameObject("[ut]");
        // Kept inactive while the fields below are filled, so that activation finds the container,
        // the trigger and the settings in place.
        ut.SetActive(false);
        Controller = ut.AddComponent<UTController>();
        Controller.pendingConsequencesContainer = new GameObject("[pending]");
        Controller.postSwitchTrigger = new GameObject("[postSwitch]").AddComponent<PostSwitchTrigger>();
        // Each chapter gets the same gains, so expected points do not depend on the chapter a test
        // picks: 1 for a ppf, 2 for a ppo.
        Controller.settings = new UTMainSettings
        {
            utGainPerChapters = [.. Enum.GetValues<eChapter>().Select(c => new UTMainSettings.UTGainPerChapter { chapter = c, utPerPpf = 1, utPerPpo = 2 })],
        };
        // One entry for each of the six chapters, all the same instance, so changing one changes
        // them all. By default none, deadEnd and pp are equally likely and bad cannot be drawn by
        // weight.
        Controller.consequenceSettings = [.. Enumerable.Repeat(tuning ?? ConsequenceTuning.WithWeights(3, 1, 1, 1, 0), 6)];
        ut.SetActive(true);
    }

    public DialogEngineContext Ctx { get; }

    public UTController Controller { get; }

    public ChapterData Data { get; }

    public DbDialogChapter PassiveChapter { get; }

    public eMainPerso Passive { get; }

    public KstSaveState State => Ctx.State;

    /// <summary>
    /// With no active action this is a fresh empty list, so tests can assert on it without a null
    /// check, but adding to it has no effect.
    /// </summary>
    public List<UTBaseConsequence> Queue => Controller.getActiveConsequenceAction()?.consequences ?? [];

    /// <summary>A passive character's dead end numbered <paramref name="number"/> in the zone of that index.</summary>
    public ChapterData.DeadEnd AddDeadEnd(int zoneIndex, int number, Vector3 position = default)
    {
        var zones = Passive == eMainPerso.thesee ? Data.theseeDeadEndZones : Data.asterionDeadEndZones;
        var zone = zones.Find(z => z.ppoZoneIndex == zoneIndex);
        // The first dead end of a zone creates the zone and later ones join it: calls with (1, 1)
        // and (1, 2) give one zone holding two dead ends.
        if (zone is null) zones.Add(zone = new ChapterData.DeadEndZone { ppoZoneIndex = zoneIndex });
        // Numbers 1 and 2 find the section already in the passive chapter. Any other number gets a
        // section built here, which is not added to that chapter's annexes.
        var flash = Array.Find(PassiveChapter.annexes, a => a.dialogType == eDialogType.cons_flash_deadend && a.sectionIndex == number)
                    ?? new DbDialogAnnexeSection { uid = PassiveChapter.uid + "_cons_flash_deadend_" + number, dialogType = eDialogType.cons_flash_deadend, sectionIndex = number };
        // As authored: the chapter data names the section by uid only.
        var deadEnd = new ChapterData.DeadEnd { position = position, avatarOffset = new Vector2(0.1f, -0.2f), isRightOriented = true,
            flashSection = new DbDialogAnnexeSection { uid = flash.uid, dialogType = flash.dialogType, sectionIndex = flash.sectionIndex } };
        zone.deadEnds.Add(deadEnd);
        return deadEnd;
    }

    public void AddPpfPosition(int ppfIndex, Vector3 position)
    {
        // Positions are tied to a ppf by uid alone, so the index must be one of the ppfs built in
        // the constructor (1 to 3) to match a real point.
        var positions = Passive == eMainPerso.thesee ? Data.theseePpfsLocalPositions : Data.asterionPpfsLocalPositions;
        positions.Add(new ChapterData.PpfPosition { ppfUid = PassiveChapter.uid + "_ppf" + ppfIndex, localPosition = position });
    }

    public void PassiveVisited(KstPassagePoint.ePassagePointType type, int index) =>
        State.addVisitedPassagePoint(Passive, new KstPassagePoint(Ctx.Chapter.thisChapter, Passive, type, index));

    private static DbDialogPassagePoint PpfWithConsequences(string label, int index)
    {
        // Adds the two sections a lost ppf plays, one flash and one long, each with one line. For
        // the label ch1_ast and index 2 the flash uid is ch1_ast_ppf2_cons_flash_pp_1.
        var ppf = Ppf(index, S(1, L()));
        ppf.consFlashSection = new DbDialogAnnexeSection { uid = $"{label}_ppf{index}_cons_flash_pp_1", dialogType = eDialogType.cons_flash_pp, sectionIndex = 1, lines = [L()] };
        ppf.consLongSections = [new DbDialogAnnexeSection { uid = $"{label}_ppf{index}_cons_long_pp_1", dialogType = eDialogType.cons_long_pp, sectionIndex = 1, lines = [L()] }];
        return ppf;
    }

    public void Dispose()
    {
        // These flags are static and would otherwise carry over into the next test; they are reset
        // before the context goes.
        UTConsequenceDrawer.clearIgnoreFlags();
        FlashAction.isFlashLocker = false;
        FlashAction.isFlashIncoming = false;
        Ctx.Dispose();
    }
}
