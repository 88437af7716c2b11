/*
 * Loads a scene document with one AudioSource and checks that the addresses in its fields become a
 * clip and a mixer group, that it plays through that group, and that a clone plays apart from it.
 * The document is written to a temporary folder, while the audio comes from the repository's
 * catalog. For that the constructor installs a global asset system once the kit's runtime has
 * started, and Dispose removes it.
 */
using Kestrane.Platform;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Serialization;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Audio;

/// <summary>Sources authored in scene documents: clip and mixer group by address, play on awake, cloning.</summary>
public sealed class AudioSourceDocumentTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly AudioTestKit _kit = new();

    public AudioSourceDocumentTests()
        => global::Kestrane.Platform.Assets.Assets.Use(new AssetSystem(AssetCatalog.Load(Path.Combine(RepositoryContent.Folder, "catalog.json"), RepositoryContent.Folder)));

    public void Dispose()
    {
        _kit.Dispose();
        global::Kestrane.Platform.Assets.Assets.Use(null);
        _dir.Dispose();
    }

    [Fact]
    public void Document_RoutesAClipIntoAGroup_AndPlaysItOnAwake_ClonesPlayOnTheirOwn()
    {
        var path = _dir.Combine("sounds.json");
        File.WriteAllText(path, """
        { "objects": [ { "name": "Ambience", "components": [ { "type": "AudioSource", "fields": {
            "Clip": { "asset": "audio/ambient_loop" }, "OutputAudioMixerGroup": { "asset": "audio/main_mixer#MapAmb" },
            "Loop": true, "Volume": 0.5 } } ] } ] }
        """);
        SceneManager.AddToBuild("sounds", new SceneDocumentSource("sounds", path));
        var op = SceneManager.LoadSceneAsync("sounds");
        _kit.Runtime.StepUntilBackground(() => op.IsDone);
        Assert.Null(op.Error);

        var source = GameObject.Find("Ambience")!.GetComponent<AudioSource>()!;
        Assert.Equal(("ambient_loop", "MapAmb", true, 0.5f), (source.Clip!.Name, source.OutputAudioMixerGroup!.Name, source.Loop, source.Volume));
        // The document doesn't set PlayOnAwake, so this relies on its being on by default.
        Assert.True(source.IsPlaying);
        var mixer = source.OutputAudioMixerGroup.AudioMixer;
        Assert.True(_kit.Engine.IsAttached(mixer));
        Assert.True(AudioTestKit.Rms(_kit.Render(0.25)) > 0.01);
        mixer.SetFloat("mapAmbVol", -80f);
        _kit.Render(0.125);
        // The first render takes up the ramp down; at -80 dB the second is exactly zero, which
        // shows that the sound runs through this group.
        Assert.Equal(0.0, AudioTestKit.Rms(_kit.Render(0.125)));
        mixer.SetFloat("mapAmbVol", 0f);

        var copy = PlatformObject.Instantiate(source);
        // The clone shares the clip and group objects but has its own playback and volume, so
        // stopping one or changing its level leaves the other as it was.
        Assert.Same(source.Clip, copy.Clip);
        Assert.Same(source.OutputAudioMixerGroup, copy.OutputAudioMixerGroup);
        Assert.True(copy.IsPlaying);
        source.Stop();
        Assert.True(copy.IsPlaying);
        copy.Volume = 0.25f;
        Assert.Equal(0.5f, source.Volume);
    }
}
