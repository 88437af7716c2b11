/*
 * Checks that a chapter end or game end which cannot play still finishes, with an error in the
 * log, so that the story goes on. MediaRig supplies the game and the media player, and
 * ChapterEndTests.ShelfChapter supplies the step templates and records what is asked of it. Each
 * case leaves out one thing the sequence needs, starts it, and steps until the way out has been
 * taken.
 */
using Kestrane.Game.Media;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Media;

/// <summary>A chapter end that cannot run hands over to the next chapter instead of leaving every tap refused.</summary>
public sealed class ChapterEndFailureTests : IDisposable
{
    private readonly MediaRig _rig = new(go => go.AddComponent<ChapterEndTests.ShelfChapter>());
    private ChapterEndTests.ShelfChapter Chapter => (ChapterEndTests.ShelfChapter)_rig.Chapter;

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The template's own name becomes its first state: Step("fin_the_5C", "fin_the_5C_bis") has
    /// those two states, in that order.
    /// </summary>
    private static GameObject Step(string name, params string[] states)
        => MediaRig.Template(name, [.. states.Prepend(name).Select(s => (s, 0.25f, false))]);

    /// <summary>
    /// The three cases fail at different stages: no moon in the first medium, no template for the
    /// fourth step, and a level for which no fifth step exists. At level 3 that fifth step is
    /// fin_the_5C.
    /// </summary>
    [Theory]
    [InlineData("moon", 3, "No moon to fill")]
    [InlineData("step4", 3, "Chapter-end step fin_the_4 did not load")]
    [InlineData("level", 0, "No chapter-end step 5 for transformation level 0")]
    public void AChapterEndThatCannotRun_LogsAnError_LeavesTheTransition_AndOpensTheNextChapter(string missing, int level, string reason)
    {
        using var log = new LogRecorder();
        Chapter.thisChapter = eChapter.deux;
        _rig.SaveState.saveData.currentPerso = eMainPerso.thesee;
        var first = Step("fin_the_1_et_2", "fin_the_2bis");
        // The tagged moon is found under the first medium, so leaving out the child is enough to
        // make the first case fail.
        if (missing != "moon")
        {
            var moon = new GameObject("moon") { Tag = DialogMediaContainer.MoonObjectTag };
            moon.Transform.SetParent(first.Transform, false);
            moon.AddComponent<SpriteRenderer>().Material = new Material(Shader.SpriteDefault);
        }
        _rig.Atlas.AnimatedPrefabs.Add(first);
        Chapter.shelf["fin_the_3"] = Step("fin_the_3");
        // A name that is not on the shelf is never reported as loaded, which is how the missing
        // step shows itself.
        if (missing != "step4") Chapter.shelf["fin_the_4"] = Step("fin_the_4");
        Chapter.shelf["fin_the_5C"] = Step("fin_the_5C", "fin_the_5C_bis");
        _rig.Do(() => _rig.Media.findThenDisplayAsset("fin_the_1_et_2", 0f, false));
        _rig.Step(12);

        _rig.Do(() => _rig.Dialog.IsOnChapterEndTransition = true);
        // Entering the transition raises the punished character's level: the level under test is set after it.
        _rig.SaveState.saveData.currentTheseeTransfo = _rig.SaveState.saveData.currentAsterionTransfo = level;
        _rig.Do(_rig.Media.startChapterEndAnimation);
        // The result is negative if no "next" order comes within 200 frames; the orders so far are
        // then shown as the reason.
        Assert.True(_rig.Game.Runtime.StepUntil(() => Chapter.orders.Any(o => o.StartsWith("next", StringComparison.Ordinal)), 200, MediaRig.Dt) >= 0,
            string.Join(", ", Chapter.orders));

        // The chapter under test is the second, so the third must be asked for, and nothing may be
        // asked after it.
        Assert.Equal("next ch3_the", Chapter.orders[^1]);
        Assert.False(_rig.Dialog.IsOnChapterEndTransition);
        Assert.Contains(log.Errors, e => e.Message.Contains(reason + ": the chapter-end sequence stops and the next chapter opens", StringComparison.Ordinal));
    }

    [Fact]
    public void AGameEndMediumWithoutItsGameEndAnimation_EndsTheWaitWithAnError_OneWithItWaitsForItsEvent()
    {
        using var log = new LogRecorder();
        var ending = MediaRig.Template("anim_FIN_1_the", [("anim_FIN_1_the", 0.25f, false)]);
        ending.AddComponent<AnimGameEndTrigger>();
        _rig.Atlas.AnimatedPrefabs.Add(ending);
        _rig.Do(() => _rig.Media.findThenDisplayAsset("anim_FIN_1_the", 0f, false));
        _rig.Step(4);
        _rig.Do(_rig.Media.startGameEndAnimation);
        // With the trigger present, time alone must not end the wait: the flag stays false until
        // the animation's own event is raised below.
        _rig.Step(4);
        Assert.False(AnimGameEndTrigger.isGameEndAnimationOver);
        _rig.AnimPlayer.AnimMasterPrefab!.GetComponent<AnimGameEndTrigger>()!.onGameEndAnimationOver();
        Assert.True(AnimGameEndTrigger.isGameEndAnimationOver);

        // The flag is static and still true from the first half, so it is cleared by hand;
        // otherwise the second half would pass without doing anything.
        AnimGameEndTrigger.isGameEndAnimationOver = false;
        // This name was not added to the atlas, so there is no trigger to raise the event and the
        // wait has to end by itself.
        _rig.Do(() => _rig.Media.findThenDisplayAsset("anim_FIN_2_the", 0f, false));
        _rig.Do(_rig.Media.startGameEndAnimation);
        _rig.Step(4);

        Assert.True(AnimGameEndTrigger.isGameEndAnimationOver);
        Assert.Contains(log.Errors, e => e.Message.Contains(" The game-end medium anim_FIN_2_the has no game-end animation", StringComparison.Ordinal));
    }
}
