/*
 * Tests the avatar's symbol: the picture that a saved level selects, the clearing and detaching of
 * its trail, and the distance that walking adds to the save. Most tests load a symbol through
 * LoadSymbol, which swaps the character and waits for the background load, then step the map world
 * and inspect the result. The distance tests shift the avatar's transform by hand, so the path
 * length is known in advance. The save holds the square of the walked length, which is why the
 * assertions compare its root.
 */
using System.Numerics;
using Kestrane.Game.Map;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Prefs;
using Kestrane.Platform.Rendering;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Map;

public sealed class AvatarSymbolTests : IDisposable
{
    private readonly LogRecorder _log = new();
    private readonly MapWorld _map = new(withPoints: false);

    public void Dispose()
    {
        _map.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Fetched from the save manager at each use, so tests read and write the state it holds at
    /// that moment.
    /// </summary>
    private KstSaveState State => KstSaveManager.getSaveState()!;

    private void SetLevel(eMainPerso perso, int level)
    {
        if (perso == eMainPerso.thesee) State.saveData.currentTheseeTransfo = level;
        else State.saveData.currentAsterionTransfo = level;
    }

    /// <summary>
    /// Returns the symbol of a finished load. A level that yields no symbol would give null here
    /// despite the return type, so the out-of-range test calls swapPersoSymbol itself.
    /// </summary>
    private AvatarSymbol LoadSymbol(eMainPerso perso)
    {
        // A symbol already present is removed first, so the one returned does not stem from an
        // earlier load.
        if (_map.Avatar.HasSymbol) _map.Avatar.destroyCurrentSymbol();
        _map.Avatar.swapPersoSymbol(perso);
        // The load ends in the background after an unknown number of frames, so each poll steps
        // the map once and then looks at the loading flag.
        _map.Runtime.StepUntilBackground(() => { _map.Step(); return !_map.Avatar.isSymbolLoading; });
        return _map.Avatar.symbol!;
    }

    /// <summary>
    /// Level 5 has no picture of its own: asterion at 5 must show "ast_4_stand", the same as at 4.
    /// </summary>
    [Theory]
    [InlineData(eMainPerso.thesee, 0, "the_0")]
    [InlineData(eMainPerso.thesee, 1, "the_1")]
    [InlineData(eMainPerso.thesee, 2, "the_2")]
    [InlineData(eMainPerso.thesee, 3, "the_3")]
    [InlineData(eMainPerso.thesee, 4, "the_4")]
    [InlineData(eMainPerso.thesee, 5, "the_4")]
    [InlineData(eMainPerso.asterion, 0, "ast_0")]
    [InlineData(eMainPerso.asterion, 1, "ast_1")]
    [InlineData(eMainPerso.asterion, 2, "ast_2")]
    [InlineData(eMainPerso.asterion, 3, "ast_3")]
    [InlineData(eMainPerso.asterion, 4, "ast_4")]
    [InlineData(eMainPerso.asterion, 5, "ast_4")]
    public void EachLevel_ShowsItsOwnSymbol_LevelFiveThatOfLevelFour_WithItsAnimatorAndTrail(eMainPerso perso, int level, string picture)
    {
        SetLevel(perso, level);
        var symbol = LoadSymbol(perso);

        Assert.True(_map.Avatar.HasSymbol);
        Assert.Equal("symbol_" + perso, symbol.Name);
        Assert.Same(_map.Avatar.Transform, symbol.Transform.Parent);
        // The sprite name may carry a path, and only the part after its last slash is compared.
        Assert.Equal(picture + "_stand", symbol.spriteRenderer!.Sprite!.Name.Split('/')[^1]);
        Assert.NotNull(symbol.anim);
        Assert.Single(symbol.trailRenderers);
        Assert.NotNull(symbol.trailPrefab);
        // A loaded symbol starts hidden; tests that need it on screen call show first.
        Assert.False(symbol.isVisible());
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void ALevelOutOfRange_EndsTheLoadWithItsError_AndShowsNoSymbol()
    {
        // Level 7 lies above the highest level that loads, 5. The loading flag must still fall, or
        // code that waits for it, such as LoadSymbol, would not see the load end.
        SetLevel(eMainPerso.thesee, 7);
        _map.Avatar.swapPersoSymbol(eMainPerso.thesee);
        _map.Step(3);
        Assert.False(_map.Avatar.HasSymbol);
        Assert.False(_map.Avatar.isSymbolLoading);
        Assert.Contains(_log.Errors, e => e.Message.Contains("Cannot show avatar of transfo 7!", StringComparison.Ordinal));
    }

    [Fact]
    public void AFollowerAtLevelFive_GetsNoSymbol_AndNothingFollows()
    {
        SetLevel(eMainPerso.thesee, 0);
        LoadSymbol(eMainPerso.thesee).show(false);
        // Level 5 is valid for the active character but not for a follower, so the same number
        // that loads in the theory above must log an error here.
        SetLevel(eMainPerso.asterion, 5);
        _map.Avatar.loadPassivePerso();
        _map.Step(40);
        Assert.False(_map.Avatar.IsPassivePersoLoaded);
        Assert.Null(_map.Avatar.passiveAvatarController!.symbol);
        Assert.Contains(_log.Errors, e => e.Message.Contains("Cannot show avatar of transfo 5!", StringComparison.Ordinal));
    }

    [Fact]
    public void ClearTrail_ErasesItsPoints()
    {
        var symbol = LoadSymbol(eMainPerso.thesee);
        symbol.show(false);
        _map.PutAvatar(new Vector3(4, 0, 4));
        // The tap sends the avatar from x = 4 towards x = 10, and the steps give the trail time to
        // gain points. Checking for more than one point first gives the later zero its meaning.
        _map.Tap(new Vector3(10, 0, 4));
        _map.Step(6);
        var trail = symbol.trailRenderers[0];
        Assert.True(trail.PositionCount > 1);
        _map.Avatar.clearTrail();
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void DetachTrail_StillStartsAFreshTrail_OnceTheTrailTemplateIsUnloaded()
    {
        var symbol = LoadSymbol(eMainPerso.thesee);
        // Unloading unused assets (a chapter load) destroys the template the symbol was built with.
        Kestrane.Platform.Scenes.PlatformObject.DestroyImmediate(symbol.trailPrefab!);
        var first = symbol.trailRenderers[0];

        _map.Avatar.detachTrail(true);
        _map.Step();

        // With the template gone, the detachment must still leave exactly one trail on the symbol:
        // a new object, and an active one.
        var fresh = Assert.Single(symbol.trailRenderers);
        Assert.NotSame(first, fresh);
        Assert.True(fresh.GameObject.ActiveInHierarchy);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void DetachTrail_LeavesTheOldTrailBehindWithItsLayering_StartsAFreshOne_AndANewerDetachmentDestroysThePendingOne()
    {
        var symbol = LoadSymbol(eMainPerso.thesee);
        var container = _map.Avatar.DetachedTrailContainer!.Transform;
        var first = symbol.trailRenderers[0];
        var order = first.SortingOrder;

        // The flag picks the side: true moves the old trail to MapElemFG at its order plus 100,
        // false to MapElemBG at its order minus 100. Both expectations count from the first
        // trail's order, so with an order of 5 they are 105 and -95, and the fresh trail must not
        // inherit the shifted value.
        _map.Avatar.detachTrail(true);
        Assert.Equal("MapElemFG", first.SortingLayerName);
        Assert.Equal(order + 100, first.SortingOrder);
        var second = symbol.trailRenderers[0];
        Assert.NotSame(first, second);
        Assert.Same(symbol.Transform, second.Transform.Parent);

        // A second detachment within 0.3 s: the first old trail goes at once.
        _map.Step();
        _map.Avatar.detachTrail(false);
        _map.Step();
        Assert.True(first.IsDestroyed);
        Assert.Equal("MapElemBG", second.SortingLayerName);
        Assert.Equal(order - 100, second.SortingOrder);

        // The second keeps its trail under the container until it has faded.
        _map.Step(3);
        Assert.False(second.IsDestroyed);
        Assert.Same(container, second.Transform.Parent);
        // The trail's lifetime is turned into whole steps, rounded up, with two to spare: a time
        // of 1 s at 0.1 s a step would give 12 steps.
        _map.Step((int)MathF.Ceiling(second.Time / MapWorld.Dt) + 2);
        Assert.True(second.IsDestroyed);
        Assert.Single(symbol.trailRenderers);
        Assert.Empty(_log.Errors);
    }

    // A symbol loaded during a swap, while the outgoing chapter was still open, took that chapter at its set-up: once
    // it is gone the symbol follows the open chapter, so its walk is still animated, heard and counted.
    [Fact]
    public void ASymbolWhoseChapterIsGone_FollowsTheOpenChapter()
    {
        StartACountedWalk(0f);
        // The outgoing chapter is built inactive and destroyed, and the step lets the destruction
        // take effect before the symbol is handed the dead reference.
        var gone = new Kestrane.Platform.Scenes.GameObject("[gone chapter]");
        gone.SetActive(false);
        var outgoing = gone.AddComponent<RecordingChapterController>();
        Kestrane.Platform.Scenes.GameObject.Destroy(gone);
        _map.Step();
        var symbol = _map.Avatar.symbol!;
        symbol.chapterControl = outgoing;

        // Four shifts of 0.25 make a walk of length 1, the root expected below.
        for (var i = 0; i < 4; i++)
        {
            _map.Avatar.Transform.Position += new Vector3(0.25f, 0f, 0f);
            _map.Step();
        }

        Assert.Same(_map.Chapter, symbol.chapterControl);
        Assert.True(symbol.anim!.GetBool(AvatarSymbol.IsMoving));
        Assert.Equal(1f, MathF.Sqrt(State.saveData.achievementSqrDistance), 0.01f);
    }

    // A symbol loaded during a swap, while the outgoing chapter is still unloading, waits for that chapter; gone before
    // the symbol's chapter set-up, it leaves the symbol with no chapter: the symbol follows the chapter opened next.
    [Fact]
    public void ASymbolWhoseChapterWentBeforeItsSetUp_FollowsTheChapterOpenedNext()
    {
        var outgoingObject = new Kestrane.Platform.Scenes.GameObject("[outgoing chapter]");
        outgoingObject.SetActive(false);
        var outgoing = outgoingObject.AddComponent<RecordingChapterController>();
        // The static chapter fields are set by hand, so the symbol loads while the inactive
        // outgoing chapter counts as the current one.
        ChapterController.currentChapter = outgoing;
        ChapterController.isChapterOpened = true;
        var symbol = LoadSymbol(eMainPerso.thesee);
        _map.Step(6);
        Kestrane.Platform.Scenes.GameObject.Destroy(outgoingObject);
        _map.Step();
        // Pointing the static fields back at the map's chapter plays the opening of the next one.
        // It comes after the destruction has been stepped through, so there is a spell in which
        // the symbol has no living chapter.
        ChapterController.currentChapter = _map.Chapter;
        ChapterController.isChapterOpened = true;
        _map.PutAvatar(new Vector3(4, 0, 4));
        _map.Step(6);
        // Reset after the avatar has been placed and stepped, so that only the four shifts below
        // count.
        State.saveData.achievementSqrDistance = 0f;
        _map.Agent.SetDestination(new Vector3(28, 0, 4));
        _map.Agent.IsStopped = true;

        for (var i = 0; i < 4; i++)
        {
            _map.Avatar.Transform.Position += new Vector3(0.25f, 0f, 0f);
            _map.Step();
        }

        Assert.Same(_map.Chapter, symbol.chapterControl);
        Assert.True(symbol.anim!.GetBool(AvatarSymbol.IsMoving));
        Assert.Equal(1f, MathF.Sqrt(State.saveData.achievementSqrDistance), 0.01f);
    }

    // A destination far off keeps the symbol counting; the stopped agent leaves the walk to the test.
    private void StartACountedWalk(float sqrDistance)
    {
        LoadSymbol(eMainPerso.thesee);
        _map.PutAvatar(new Vector3(4, 0, 4));
        _map.Step(6);
        // The starting value is written after the placement and the six steps, so anything they
        // added to the distance is overwritten.
        State.saveData.achievementSqrDistance = sqrDistance;
        _map.Agent.SetDestination(new Vector3(28, 0, 4));
        _map.Agent.IsStopped = true;
    }

    /// <summary>
    /// The same 10 units are walked in coarse and fine steps at two frame rates, and the result
    /// must not depend on either. The walk starts from a saved 9, a length of 3, so the root must
    /// end at 13 and the saved value near 169. Merely adding squared steps would give 9 + 100 ×
    /// 0.01 = 10 for 100 steps.
    /// </summary>
    [Theory]
    [InlineData(100, 30)]
    [InlineData(100, 60)]
    [InlineData(1000, 30)]
    [InlineData(1000, 60)]
    public void AWalk_AddsItsLengthToTheSavedDistance_WhoseRootIsThePathLength_AndWritesTheProgressWhenItEnds(int steps, int fps)
    {
        StartACountedWalk(9f);
        var dt = 1f / fps;
        for (var i = 0; i < steps; i++)
        {
            _map.Avatar.Transform.Position += new Vector3(10f / steps, 0f, 0f);
            _map.Runtime.StepFrames(1, dt);
        }
        Assert.Equal(13f, MathF.Sqrt(State.saveData.achievementSqrDistance), 0.01f);

        // Releasing the agent with its own position as destination ends the walk, after which the
        // stored preference must match the save.
        _map.Agent.IsStopped = false;
        _map.Agent.SetDestination(_map.Agent.Transform.Position);
        _map.Runtime.StepFrames(3, dt);
        Assert.Equal(State.saveData.achievementSqrDistance, Preferences.GetFloat("ach-dist"));
    }

    // The progress is written on every frame the avatar moves: the file a quit writes mid-walk holds the walk so far.
    [Fact]
    public void EveryMovingFrame_RecordsTheWalkedDistance_SoAQuitMidWalkKeepsIt()
    {
        StartACountedWalk(0f);
        for (var i = 0; i < 20; i++)
        {
            _map.Avatar.Transform.Position += new Vector3(0.25f, 0f, 0f);
            _map.Step();
            Assert.Equal(State.saveData.achievementSqrDistance, Preferences.GetFloat("ach-dist"));
        }
        // Twenty shifts of 0.25 make 5 units.
        Assert.Equal(5f, MathF.Sqrt(Preferences.GetFloat("ach-dist")), 0.01f);

        Preferences.Save();
        // A second store opened on the same file reads what was written to disk, not the values
        // held in memory by the first.
        Assert.Equal(State.saveData.achievementSqrDistance, new PreferenceStore(Preferences.Store.FilePath).GetFloat("ach-dist"));
    }

    [Fact]
    public void AWalkingFrameOfTheSymbol_AllocatesNothing()
    {
        var symbol = LoadSymbol(eMainPerso.thesee);
        _map.PutAvatar(new Vector3(4, 0, 4));
        _map.Step(6);
        _map.Agent.SetDestination(new Vector3(28, 0, 4));
        _map.Agent.IsStopped = true;
        _map.Step();
        // These warm-up calls let one-time allocations happen before the counter is read.
        for (var i = 0; i < 3; i++)
        {
            _map.Avatar.Transform.Position += new Vector3(0.05f, 0f, 0.01f);
            symbol.updateMap();
        }
        // The counter covers the current thread only, and updateMap is called directly so that the
        // rest of a map step stays out of the measurement.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            _map.Avatar.Transform.Position += new Vector3(0.05f, 0f, 0.01f);
            symbol.updateMap();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that distance was really being counted, so the zero does not come from calls that
        // did nothing.
        Assert.True(State.saveData.achievementSqrDistance > 0f);
    }

    [Fact]
    public void TheWalkedLength_StaysExactOverALongWalkOfSmallSteps()
    {
        var sqr = 0f;
        // Two million steps of 0.05 make 100,000 units. Near the end the square is about
        // 10,000,000,000, where neighbouring floats lie 1,024 apart while one step adds only about
        // 10,000, so small rounding errors have many chances to pile up.
        for (var i = 0; i < 2_000_000; i++) sqr = WalkedDistance.add(sqr, 0.05f);
        Assert.Equal(100_000f, MathF.Sqrt(sqr), 1f);
    }
}
