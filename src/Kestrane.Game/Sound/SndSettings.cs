using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Serialization;

namespace Kestrane.Game.Sound;

/// <summary>
/// The layered music of one chapter label: the clip names that identify its layers, its map and dialog levels, and
/// its tracks, streamed in as one list when the chapter is set up.
/// </summary>
public class SndSettings : KstSettings
{
    public string chapterUid = "";
    public string track00 = "";
    public string track01 = "";
    public string track02 = "";
    public string track03 = "";
    public string track04 = "";
    public float volScale = 1f;
    public float volScaleInPp = 1f;
    public SndTrack[] tracks = [];

    [NonSerialized] private readonly KstAddressables.Ref<bool> _loading = new(false);
    [NonSerialized] private readonly KstAddressables.Ref<bool> _loaded = new(false);
    [NonSerialized] public AssetHandle<IList<object>> clipRefsHandle;

    public bool isRefsLoading { get => _loading.Value; set => _loading.Value = value; }

    public bool isRefsLoaded { get => _loaded.Value; set => _loaded.Value = value; }

    /// <summary>The label of this description in the asset layer's messages.</summary>
    public string name => string.IsNullOrEmpty(SettingsLabel) ? "SndSettings " + chapterUid : SettingsLabel;

    public bool isLastChapter => KstEnums.isChapterLabelOfLastChapter(chapterUid);

    /// <summary>The clip-name field of track <paramref name="index"/>: outside the last chapter tracks 0 to 3 are named by
    /// fields 00, 02, 03 and 04.</summary>
    public string trackName(int index) => slotOfTrack(index) switch
    {
        0 => track00,
        1 => track01,
        2 => track02,
        3 => track03,
        _ => track04,
    };

    /// <summary>The music slot of track <paramref name="index"/>.</summary>
    public int slotOfTrack(int index) => isLastChapter || index == 0 ? index : index + 1;

    public async Task loadTracksAssetsAsync(CancellationToken token)
    {
        var keys = new List<object>(tracks.Length);
        foreach (var track in tracks) if (track.trackRef is not null) keys.Add(track.trackRef);
        // The layer keeps the flags up to date through the shared boxes while the load runs.
        var handle = await KstAddressables.loadAsyncAssets(keys, name + " music tracks", _loaded, _loading, token);
        if (!handle.IsValid) return;
        clipRefsHandle = handle;
        foreach (var asset in handle.Result ?? [])
        {
            if (asset is not AudioClip clip)
            {
                Debug.LogError("Error: couldn't convert addressable res (" + asset + ") to AudioClip");
                return;
            }
            var assigned = false;
            for (var i = 0; i < tracks.Length; i++)
            {
                if (trackName(i) != clip.Name) continue;
                tracks[i].track = clip;
                assigned = true;
                break;
            }
            if (!assigned) Debug.LogWarning(clip.Name + " clip not assigned?");
        }
    }

    public void unloadTracksAssets()
    {
        KstAddressables.unloadAssets(name + " music tracks", isRefsLoaded, clipRefsHandle);
        isRefsLoaded = false;
    }
}
