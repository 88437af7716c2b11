/*
 * Guards the binary file format of the saved game. One test compares the type map with a fixed
 * list of member orders, one writes a filled state, reads it back and writes it again, and one
 * looks at the class names inside the written bytes. Write and Read build their serializer from
 * KstSaveFormat, while Filled fills the state owned by the test's context through the same calls
 * that play uses, and the expected labels and indices follow from the order of those calls.
 */
using System.Formats.Nrbf;
using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story.Consequences;
using Kestrane.Platform.Serialization.Nrbf;
using PpType = Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType;
using Status = Kestrane.Game.State.KstSaveState.ePassagePointStatus;

namespace Kestrane.Tests.Game.State;

public sealed class KstSaveFormatTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so Filled starts from a state no
    /// other test has filled.
    /// </summary>
    private readonly SaveStateContext _ctx = new();

    public void Dispose() => _ctx.Dispose();

    // The saved file records members in this order; changing it changes the file format.
    public static TheoryData<Type, string[]> MemberOrders => new()
    {
        { typeof(KstSaveState), ["version", "buildVersion", "uid", "isFirstTime", "isVolatile", "saveData", "savePersos"] },
        {
            typeof(KstSaveState.KstSaveData),
            [
                "isExistingGameSave", "isGameEnded", "currentPerso", "currentChapter", "utThesee", "utAsterion", "pmThesee", "pmAsterion",
                "genericFlashDialogTheseeCount", "genericFlashDialogAsterionCount", "flashDialogSeenIds", "isTheseeBadCons", "isAsterionBadCons",
                "isConsBadReturnDialogSeen", "currentTheseeTransfo", "currentAsterionTransfo", "isTransfoDialogPending",
                "isTransfoReverseDialogPending", "itemEventsCount", "itemEvents", "isTutorialVignettingLock", "isTutoCristalOk",
                "cristalChargesCount", "isTutorialOver", "lastPpAnimationPlayed", "isCristalOfCurPpoDone", "isPostTutoSwitchNoticeSeen",
                "isPostTutoSwitchNoticePending", "isPendingConsequence", "pendingConsequences", "forceLastChapterWalk", "passiveFollowing",
                "isLastChapterVignettingLocked", "currentGameEnd", "isLightLockVignettingLocked", "isLightLockBtnUnlocked",
                "isMiniMoonBtnUnlocked", "isCrystalBtnUnlocked", "shouldShowNoSavePanelOnNextLaunch", "achievementEndings",
                "achievementPlacesAst", "achievementPlacesThe", "achievementCrystals", "achievementThreads", "achievementSqrDistance",
                "isIncomingDialog", "lastPpOrder",
            ]
        },
        {
            typeof(KstSaveState.KstSavePerso),
            [
                "perso", "lastMapLocalPosition", "dialChoices", "pps", "events", "currentPp", "lastDialogLines", "isAvatarIcon", "deadEndUids",
                "lastDeadEndFlashDialogUid", "lastDeadEndLongDialogUid", "surpUids", "prs", "pendingChoices",
            ]
        },
        { typeof(KstSaveState.KstSavePp), ["pp", "status", "visitedTimelineIndex", "backSectionId", "destrSectionId", "order"] },
        { typeof(KstSaveState.KstSavePr), ["pr", "isVisited"] },
        { typeof(KstSaveState.KstSaveItemEvent), ["value", "perso", "index"] },
        {
            typeof(KstSaveState.KstConsequence),
            ["consequenceType", "flashSectionsUids", "longSectionsUids", "deadEndPosition", "deadEndIsRightOriented", "deadEndAvatarOffset", "deadEndFlashSectionUid", "ppIndex"]
        },
        { typeof(KstPassagePoint), ["chapter", "perso", "type", "index"] },
        { typeof(KstReactionPoint), ["chapter", "perso", "index"] },
        { typeof(KstDialogLine), ["pp", "section", "line"] },
        // A choice writes its own member first, then the inherited ones.
        { typeof(KstDialogChoice), ["choice", "pp", "section", "line"] },
        { typeof(KstDialogEvent), ["type", "value"] },
    };

    [Theory]
    [MemberData(nameof(MemberOrders))]
    public void TypeMap_WritesMembersInTheirFileOrder(Type type, string[] members)
    {
        Assert.True(KstSaveFormat.createTypeMap().TryGet(type, out var entry));

        // The two sequences are compared position by position, so a swapped, missing, renamed or
        // extra member fails, and not only a different set of names.
        Assert.Equal(members, entry.Fields.Select(f => f.Name));
    }

    [Fact]
    public void FilledGraph_RoundTripsWithIdenticalBytes()
    {
        var first = Write(Filled());

        var read = Read(first);

        // Equal bytes show that reading lost nothing that had been written, but a value dropped by
        // both writes would go unnoticed. The asserts below therefore read single values back.
        Assert.Equal(first, Write(read));
        // The number after "i:" counts over both characters: Filled adds ppf2 first (0), then
        // asterion's ppf4 (1), then ppo1 (2), so thesee's list jumps from 0 to 2.
        Assert.Equal(["ch1_the_ppf2 (visited) i:0", "ch1_the_ppo1 (visited) i:2"], read.getPassagePointLabels(eMainPerso.thesee));
        Assert.Equal(["ch1_ast_ppf4 (conseq) i:1"], read.getPassagePointLabels(eMainPerso.asterion));
        // The third entry was added as a KstDialogChoice, and its label ends in the choice "b"
        // where plain lines end in their number. It shows that the derived type survives in a
        // queue of lines.
        Assert.Equal(["ch1_the_ppo1_1_0", "ch1_the_ppo1_1_1", "ch1_the_ppo1_1_b"], read.getLastDialogLineLabels(eMainPerso.thesee));
        // Capacity is the length of the queue's backing array, not its count; it comes back as 3,
        // just enough for the three entries.
        Assert.Equal(3, read.SaveThesee.lastDialogLines.Capacity);
        // Filled sets two pending choices and then records choice b, after which none is left
        // pending when the state is written.
        Assert.Empty(read.SaveThesee.pendingChoices);
        Assert.Equal(new Vector3(1.5f, -2, 3), read.SaveThesee.lastMapLocalPosition);
        var consequence = Assert.Single(read.saveData.pendingConsequences!);
        Assert.Equal(new Vector2(0.25f, 0.5f), consequence.deadEndAvatarOffset);
        Assert.Equal(new Vector3(4, 5, 6), consequence.deadEndPosition);
        Assert.Equal([eGameEnd.FIN_2_ast, eGameEnd.FIN_3_the], read.saveData.achievementEndings);
        Assert.Equal("ch1_ast_pr2 (visited? True)", Assert.Single(read.AllPrs).getLabel());
        Assert.Equal(["ch1_the_ppo1_1_b"], read.getAllDialogChoiceLabels());
        Assert.Equal(eDialogEventType.visited, Assert.Single(read.SaveAsterion.events).type);
        Assert.Equal("ch1_the_ppo1", read.SaveThesee.currentPp!.getLabel());
    }

    [Fact]
    public void File_NamesClassesWithoutNamespaceAndNestedOnesWithPlus()
    {
        // The decoder builds records without loading the types they name, so the test sees the
        // names just as they stand in the bytes.
        NrbfDecoder.Decode(new MemoryStream(Write(Filled())), out var records);
        // Several records can share a class, such as the two saved characters, so the names are
        // gathered into a set.
        var names = records.Values.OfType<ClassRecord>().Select(r => r.TypeName.FullName).ToHashSet();

        Assert.Contains("KstSaveState", names);
        Assert.Contains("KstSaveState+KstSaveData", names);
        Assert.Contains("KstSaveState+KstSavePerso", names);
        Assert.Contains("KstSaveState+KstSavePp", names);
        Assert.Contains("KstDialogChoice", names);
        Assert.Contains("UnityEngine.Vector3", names);
        // Only the start is compared, because the full name of the type argument goes on with
        // further assembly details after "Assembly-CSharp".
        Assert.Contains(names, n => n.StartsWith("System.Collections.Generic.Queue`1[[KstDialogLine, Assembly-CSharp", StringComparison.Ordinal));
        var root = records.Values.OfType<ClassRecord>().First(r => r.TypeName.FullName == "KstSaveState");
        Assert.Equal("Assembly-CSharp", root.TypeName.AssemblyName!.Name);
    }

    /// <summary>
    /// Each call makes a new serializer, so nothing carried over from an earlier write can make two
    /// outputs agree.
    /// </summary>
    private static byte[] Write(KstSaveState state)
    {
        using var stream = new MemoryStream();
        KstSaveFormat.createSerializer().Serialize(stream, state);
        return stream.ToArray();
    }

    private static KstSaveState Read(byte[] bytes) => KstSaveFormat.createSerializer().Deserialize<KstSaveState>(new MemoryStream(bytes));

    /// <summary>
    /// Returns the context's own state object, not a copy. The order of the calls matters: it
    /// decides the indices and the dialog queue that the round trip expects, so a call moved or
    /// added here can change the expected labels.
    /// </summary>
    private KstSaveState Filled()
    {
        var state = _ctx.State;
        // One instance is passed on as passage point, current point and part of the dialog lines,
        // so the graph is more than a plain tree of separately built values.
        var ppo1 = SaveStateContext.Pp(1, eMainPerso.thesee, PpType.ppo, 1);
        state.addPassagePoint(eMainPerso.thesee, SaveStateContext.Pp(1, eMainPerso.thesee, PpType.ppf, 2), Status.visited);
        state.addPassagePoint(eMainPerso.asterion, SaveStateContext.Pp(1, eMainPerso.asterion, PpType.ppf, 4), Status.conseq);
        // Added after asterion's point on purpose, so that the index shared by both characters
        // shows up as 2 here.
        state.addPassagePoint(eMainPerso.thesee, ppo1, Status.visited);
        state.setCurrentPp(eMainPerso.thesee, ppo1);
        state.addVisitedReactionPoint(eMainPerso.asterion, new KstReactionPoint(eChapter.un, eMainPerso.asterion, 2));
        state.addLastDialogLine(eMainPerso.thesee, new KstDialogLine(ppo1, 1, 0));
        state.addLastDialogLine(eMainPerso.thesee, new KstDialogLine(ppo1, 1, 1));
        state.setPendingChoices(eMainPerso.thesee,
            [new KstDialogChoice(ppo1, 1, KstDialogChoice.eDialogChoice.a), new KstDialogChoice(ppo1, 1, KstDialogChoice.eDialogChoice.b)]);
        // A choice is accepted where a dialog line is expected; this puts a derived type into the
        // queue.
        state.addLastDialogLine(eMainPerso.thesee, new KstDialogChoice(ppo1, 1, KstDialogChoice.eDialogChoice.b));
        state.addDialogChoice(eMainPerso.thesee, ppo1, 1, KstDialogChoice.eDialogChoice.b);
        state.addDialogEvent(eMainPerso.asterion, eDialogEventType.visited, "ch1_ast_ppo0");
        state.addItemEvent("key_found", eMainPerso.asterion);
        // An item event without a character covers the null case next to the tagged one above.
        state.addItemEvent("untagged", null);
        state.setLastMapLocalPos(eMainPerso.thesee, new Vector3(1.5f, -2, 3));
        state.addDeadEnd(eMainPerso.asterion, "ch1_ast_cons_flash_deadend_1");
        state.addSurp(eMainPerso.thesee, "ch1_the_surp_2");
        state.saveData.flashDialogSeenIds.Add("ch1_the_cons_flash_pp_1");
        state.saveData.achievementEndings.AddRange([eGameEnd.FIN_2_ast, eGameEnd.FIN_3_the]);
        state.saveData.achievementSqrDistance = 12.75f;
        state.saveData.isPendingConsequence = true;
        state.saveData.pendingConsequences =
        [
            new KstSaveState.KstConsequence
            {
                // Members not set here, such as longSectionsUids and ppIndex, keep their initial
                // values, so the round trip covers them as well as the filled ones.
                consequenceType = UTBaseConsequence.eUTConsequence.deadEnd,
                flashSectionsUids = ["ch1_ast_cons_flash_deadend_1"],
                deadEndPosition = new Vector3(4, 5, 6),
                deadEndAvatarOffset = new Vector2(0.25f, 0.5f),
                deadEndFlashSectionUid = "ch1_ast_cons_flash_deadend_1",
            },
        ];
        state.saveData.isTransfoDialogPending = eMainPersoNone.Asterion;
        state.isVolatile = true;
        return state;
    }
}
