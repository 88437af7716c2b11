/*
 * Loads the game's mixer from the repository's content folder and checks what is looked up by
 * name: exposed parameters, snapshots, group layout and addresses in documents. The constructor
 * loads the mixer through an asset system of its own, which it doesn't install globally; the
 * address test hands that same system to the resolver. Renaming something in the mixer means
 * changing the names listed here too.
 */
using Kestrane.Platform.Assets;
using Kestrane.Platform.Audio;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Audio;

/// <summary>The game's mixer in the content folder: it loads, and exposes every name the sound code writes.</summary>
public sealed class GameMixerContentTests : IDisposable
{
    private readonly AudioTestKit _kit = new();
    private readonly AudioMixer _mixer;
    private readonly AssetSystem _assets;

    public GameMixerContentTests()
    {
        var assets = _assets = new AssetSystem(AssetCatalog.Load(Path.Combine(RepositoryContent.Folder, "catalog.json"), RepositoryContent.Folder));
        var handle = assets.LoadAssetAsync<AudioMixer>("audio/main_mixer");
        _kit.Runtime.StepUntilBackground(() => handle.IsDone);
        // A failed load leaves no result; throwing the operation's message here names the cause
        // instead of failing later on a null mixer.
        _mixer = handle.Result ?? throw new InvalidOperationException(handle.OperationException?.Message);
    }

    public void Dispose() => _kit.Dispose();

    public static TheoryData<string> ContractNames => new(
    [
        "chapterMusicVol", "musicTrack0Vol", "musicTrack1Vol", "musicTrack2Vol", "musicTrack3Vol", "musicTrack4Vol",
        "homeMusicTrackVol", "ch0DrumsMusicTrackVol", "ch0StringsMusicTrackVol", "musicHomeVol",
        "chapterEndLoopTrackVol", "chapterEndTransfoTrackVol", "gameEndLoopTrackVol", "sfxPPVol",
        "ppMainAmbVol", "ppSupAmb1Vol", "ppSupAmb2Vol", "mapAmbVol", "ambVol", "uiOtherVol",
        "crystalDroneVol", "crystalState1Vol", "crystalState2Vol", "crystalCrackVol",
        "lastChoiceAmbVol", "chapterEndAmbVol", "filArianeVol", "global", "fx", "music", "cutoffFreqNonCrystal",
    ]);

    [Theory]
    [MemberData(nameof(ContractNames))]
    public void ExposesTheParameter(string name)
    {
        Assert.True(_mixer.GetFloat(name, out _));
        Assert.True(_mixer.SetFloat(name, -3f));
    }

    [Fact]
    public void HasTheSituationAndMapStateSnapshots()
    {
        string[] states = ["map_focus", "map_dialog", "map_vignetting", "map_close", "bad_map", "menu", "crystal"];
        // Three plain names plus seven states under each of two prefixes, such as the_map_focus
        // and ast_map_focus, make 17 snapshots.
        foreach (var name in new[] { "dialog", "crystal", "menu" }.Concat(states.Select(s => "the_" + s)).Concat(states.Select(s => "ast_" + s)))
            Assert.NotNull(_mixer.FindSnapshot(name));
    }

    [Fact]
    public void CrystalSounds_EscapeTheLowPass()
    {
        // A group's sound passes through its ancestors, so one outside NonCrystal is untouched by
        // a filter placed there. Were NonCrystal missing, this line would pass on null, but the
        // next two would fail.
        Assert.DoesNotContain(_mixer.FindGroup("NonCrystal")!, Ancestors(_mixer.FindGroup("CrystalDrone")!));
        Assert.Contains(_mixer.FindGroup("NonCrystal")!, Ancestors(_mixer.FindGroup("MapAmb")!));
        Assert.Contains(_mixer.FindGroup("NonCrystal")!, Ancestors(_mixer.FindGroup("MusicTrack0")!));
    }

    [Theory]
    [InlineData(typeof(AudioMixerGroup), "audio/main_mixer#MapAmb", "MapAmb", null)]
    [InlineData(typeof(AudioMixerSnapshot), "audio/main_mixer#dialog", "dialog", null)]
    [InlineData(typeof(AudioMixerGroup), "audio/main_mixer#Nope", null, "has no group named 'Nope'")]
    [InlineData(typeof(AudioMixerSnapshot), "audio/none#dialog", null, "audio/none")]
    public void Documents_NameGroupsAndSnapshots_AfterTheMixersAddress(Type type, string address, string? name, string? error)
    {
        // The type decides whether the name after # is looked up among groups or snapshots. A row
        // without a name expects failure, with the given text in the reason.
        var resolved = new AssetSystemResolver(_assets).TryResolve(type, address, out var value, out var why);
        Assert.Equal(name is not null, resolved);
        if (name is null)
        {
            Assert.Contains(error!, why);
            return;
        }
        Assert.Equal(name, value is AudioMixerGroup g ? g.Name : ((AudioMixerSnapshot)value!).Name);
        // The resolver must return a member of the mixer already loaded, not of a second copy.
        Assert.Same(_mixer, value is AudioMixerGroup group ? group.AudioMixer : ((AudioMixerSnapshot)value!).AudioMixer);
    }

    private static IEnumerable<AudioMixerGroup> Ancestors(AudioMixerGroup g)
    {
        // Starts at the parent, so a group isn't its own ancestor, and ends after the root, whose
        // Parent is null.
        for (var p = g.Parent; p is not null; p = p.Parent) yield return p;
    }
}
