/*
 * Pins down how a chapter's atlas resolves a medium's name and when it empties itself. The lookup
 * tests fill the atlas's lists by hand and compare results by reference, so the order of insertion
 * matters. The unload test goes through the static game event, which the atlas hears only between
 * OnEnable and OnDisable.
 */
using Kestrane.Game.Media;
using Kestrane.Game.State;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Video;
using Kestrane.Tests.Support;
using static Kestrane.Game.Media.DialogMediaChapterAtlas;

namespace Kestrane.Tests.Game.Media;

public sealed class DialogMediaChapterAtlasTests : IDisposable
{
    private readonly GameHarness _game = new();
    private readonly DialogMediaChapterAtlas _atlas = new();

    public void Dispose()
    {
        // Detaches the atlas from the static unload event before the harness goes. It also runs
        // after tests that never enabled the atlas or already disabled it, so OnDisable has to
        // tolerate both.
        _atlas.OnDisable();
        _game.Dispose();
    }

    private static VideoClip Clip(string name) => new(name, 8, 1, 1, ["unused.png"]);

    [Fact]
    public void Lookup_PrefersVideos_ThenTemplatesByExactName_ThenTheFirstIllustrationContainingTheName()
    {
        var clip = Clip("intro");
        // Shares its name with the clip, so the first lookup is decided by kind: the video wins.
        var template = new GameObject("intro");
        var exact = new GameObject("walk");
        _atlas.VideoClips.Add(clip);
        _atlas.AnimatedPrefabs.Add(template);
        _atlas.AnimatedPrefabs.Add(exact);
        var first = MediaRig.NewSprite("ch1_door2");
        var second = MediaRig.NewSprite("ch1_door");
        _atlas.Illustrations.Add(first);
        _atlas.Illustrations.Add(second);

        Assert.Same(clip, _atlas.findAsset("intro", out var kind));
        Assert.Equal(eMediaType.Video, kind);
        Assert.Same(exact, _atlas.findAsset("walk", out kind));
        Assert.Equal(eMediaType.Animation, kind);
        // A template needs its full name, so "wal" misses "walk"; no illustration contains it
        // either, and the kind comes back null.
        Assert.Null(_atlas.findAsset("wal", out kind));
        Assert.Null(kind);
        // Both sprites contain "ch1_door". The first in the list wins, even though the second
        // matches exactly.
        Assert.Same(first, _atlas.findAsset("ch1_door", out kind));
        Assert.Equal(eMediaType.Illustration, kind);
        // Every string contains the empty one, so the first illustration is returned.
        Assert.Same(first, _atlas.findAsset("", out kind));
        Assert.Equal(eMediaType.Illustration, kind);
    }

    [Fact]
    public void Lookup_SkipsDestroyedTemplates()
    {
        var dead = new GameObject("walk");
        var alive = new GameObject("walk");
        _atlas.AnimatedPrefabs.Add(dead);
        _atlas.AnimatedPrefabs.Add(alive);
        // The destroyed template stands first in the list, so a lookup that failed to skip it
        // would return it.
        PlatformObject.DestroyImmediate(dead);

        Assert.Same(alive, _atlas.findAsset("walk", out _));
    }

    [Fact]
    public void ChapterUnloaded_EmptiesTheLists_WhileEnabled()
    {
        _atlas.OnEnable();
        // Enabled twice on purpose: the single OnDisable below must still detach the atlas
        // completely.
        _atlas.OnEnable();
        _atlas.Illustrations.Add(MediaRig.NewSprite("a"));
        _atlas.VideoClips.Add(Clip("b"));
        _atlas.AnimatedPrefabs.Add(new GameObject("c"));

        KstEvents.sendChapterUnloadedEvt(eChapter.un, eMainPerso.thesee);
        Assert.Null(_atlas.findAsset("a", out _));
        Assert.Empty(_atlas.VideoClips);
        Assert.Empty(_atlas.AnimatedPrefabs);

        _atlas.OnDisable();
        _atlas.Illustrations.Add(MediaRig.NewSprite("a"));
        KstEvents.sendChapterUnloadedEvt(eChapter.un, eMainPerso.thesee);
        Assert.Single(_atlas.Illustrations);
    }

    [Fact]
    public void PassagePointEntries_AreFoundByExactName()
    {
        var medias = new List<DialogMediaEntry> { new() { mediaName = "door", mediaType = eMediaType.Illustration } };
        _atlas.dictionary.Add(new DialogPpMediaEntry { ppName = "ppo1", ppMedias = medias });

        Assert.Same(medias, _atlas.getPpMediaEntries("ppo1"));
        // "ppo" is only the beginning of "ppo1", and a partial name finds nothing here.
        Assert.Null(_atlas.getPpMediaEntries("ppo"));
    }
}
