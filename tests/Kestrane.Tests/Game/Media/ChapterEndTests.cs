/*
 * Checks the chapter-end sequence when all of its parts are there: the moon fills, the steps play
 * one after another, and the next chapter is asked for. ShelfChapter replaces the loading and
 * scene changes of a real chapter with a dictionary of ready templates and a list of orders. A
 * test shelves the templates, puts the first medium with its moon in the atlas, starts the
 * sequence and compares the list with the expected order.
 */
using Kestrane.Game.Media;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Media;

public sealed class ChapterEndTests : IDisposable
{
    /// <summary>A chapter whose chapter-end templates load at once from a shelf, recording what is released and asked.</summary>
    public sealed class ShelfChapter : ChapterController
    {
        /// <summary>
        /// Template by step name. Tests fill it before starting the sequence; a name left out acts
        /// as a step that does not load.
        /// </summary>
        public readonly Dictionary<string, GameObject> shelf = [];
        public readonly List<string> orders = [];

        public override void loadChapterEndAnimation(string animName)
        {
            orders.Add("load " + animName);
            // A shelved template goes straight into the chapter's atlas, so it can be displayed
            // without waiting. An unknown name is still recorded as an order but adds nothing.
            if (shelf.TryGetValue(animName, out var template)) dialogMediaChapterAtlas!.AnimatedPrefabs.Add(template);
        }

        /// <summary>
        /// Looks at the shelf and not at past orders, so a shelved step counts as loaded even
        /// before it is asked for.
        /// </summary>
        public override bool isChapterEndAnimLoaded(string animName) => shelf.ContainsKey(animName);

        /// <summary>
        /// Only records the release: the template stays on the shelf and in the atlas.
        /// </summary>
        public override void unloadChapterEndAnimation(string animName) => orders.Add("release " + animName);

        /// <summary>
        /// Records the request without opening a scene, so the rig stays in the same chapter and
        /// the list can be checked afterwards.
        /// </summary>
        public override void handleNextChapterEvt(string chapterLabel) => orders.Add("next " + chapterLabel);
    }

    private readonly MediaRig _rig = new(go => go.AddComponent<ShelfChapter>());
    private ShelfChapter Chapter => (ShelfChapter)_rig.Chapter;

    public void Dispose() => _rig.Dispose();

    private static GameObject Step(string name, params string[] states)
        => MediaRig.Template(name, [.. states.Prepend(name).Select(s => (s, 0.25f, false))]);

    /// <summary>
    /// After the second chapter comes ch3_the. The fifth is the last, so null stands for no request
    /// at all, with a logged error in its place.
    /// </summary>
    [Theory]
    [InlineData(eChapter.deux, "next ch3_the")]
    [InlineData(eChapter.cinq, null)]
    public void PunishedPlayingCharacter_FillsTheMoon_PlaysEveryStep_ThenAsksForTheNextChapter_UnlessItIsTheLast(eChapter chapter, string? next)
    {
        using var log = new LogRecorder();
        Chapter.thisChapter = chapter;
        _rig.SaveState.saveData.currentPerso = eMainPerso.thesee;
        // Level 3 is what leads to fin_the_5C as the last step in the orders below.
        _rig.SaveState.saveData.currentTheseeTransfo = 3;
        var first = Step("fin_the_1_et_2", "fin_the_2bis");
        var moon = new GameObject("moon") { Tag = DialogMediaContainer.MoonObjectTag };
        moon.Transform.SetParent(first.Transform, false);
        moon.AddComponent<SpriteRenderer>().Material = new Material(Shader.SpriteDefault);
        _rig.Atlas.AnimatedPrefabs.Add(first);
        Chapter.shelf["fin_the_3"] = Step("fin_the_3");
        Chapter.shelf["fin_the_4"] = Step("fin_the_4");
        Chapter.shelf["fin_the_5C"] = Step("fin_the_5C", "fin_the_5C_bis");

        _rig.Do(() => _rig.Media.findThenDisplayAsset("fin_the_1_et_2", 0f, false));
        _rig.Step(12);
        _rig.Do(_rig.Media.setupMoonObject);
        // Kept now because the moon belongs to the first medium, which is released during the
        // sequence; the material can still be read at the end.
        var material = _rig.Media.currentChapterEndMoonObj!.GetComponent<SpriteRenderer>()!.Material!;
        _rig.Do(_rig.Media.startChapterEndAnimation);
        const string LastChapter = " Chapter 5 is the last one: the chapter-end sequence has no next chapter to open; only the game end leaves it";
        bool refused() => log.Errors.Any(e => e.Message.EndsWith(LastChapter, StringComparison.Ordinal));
        // Either outcome ends the wait, so the last chapter does not have to run through all 200
        // frames.
        Assert.True(_rig.Game.Runtime.StepUntil(() => Chapter.orders.Any(o => o.StartsWith("next", StringComparison.Ordinal)) || refused(), 200, MediaRig.Dt) >= 0,
            string.Join(", ", Chapter.orders));

        // Each step is loaded before the one ahead of it is released. The first medium has no
        // load, as the test put it in the atlas itself, and fin_the_5C has no release, as it is
        // still shown at the end.
        string[] steps = ["load fin_the_3", "release fin_the_1_et_2", "load fin_the_4", "release fin_the_3", "load fin_the_5C", "release fin_the_4"];
        Assert.Equal(next is null ? steps : [.. steps, next], Chapter.orders);
        Assert.Equal(next is null, refused());
        Assert.Equal(1f, material.GetFloat(DialogMediaContainer.MoonIsBlackWinner));
        Assert.Equal(1f, material.GetFloat(DialogMediaContainer.MoonGaugeFillingProgress));
        Assert.Equal("fin_the_5C(Clone)", _rig.AnimPlayer.AnimMasterPrefab!.Name);
    }

    [Fact]
    public void MoonGauge_FollowsTheMinoBalance_OnceAMoonIsSet()
    {
        var first = Step("fin_the_1_et_2");
        var moon = new GameObject("moon") { Tag = DialogMediaContainer.MoonObjectTag };
        moon.Transform.SetParent(first.Transform, false);
        moon.AddComponent<SpriteRenderer>().Material = new Material(Shader.SpriteDefault);
        _rig.Atlas.AnimatedPrefabs.Add(first);
        // Sent while no moon is set, so there is no material yet to receive it; the sequence must
        // accept that.
        KstEvents.sendMinoMoonChangedEvt(0.25f);
        _rig.Do(() => _rig.Media.findThenDisplayAsset("fin_the_1_et_2", 0f, false));
        _rig.Do(_rig.Media.setupMoonObject);

        // Differs from the first value, so reading 0.75 below shows that the moon follows changes
        // made after it was set.
        KstEvents.sendMinoMoonChangedEvt(0.75f);

        var material = _rig.Media.currentChapterEndMoonObj!.GetComponent<SpriteRenderer>()!.Material!;
        Assert.Equal(0.75f, material.GetFloat(DialogMediaContainer.MoonStartingGauge));
    }
}
