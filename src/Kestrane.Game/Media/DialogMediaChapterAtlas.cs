using Kestrane.Game.State;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Video;

namespace Kestrane.Game.Media;

/// <summary>The media catalogue of one chapter scene. The asset layer appends media to its lists as they finish loading;
/// the lists are never null and are emptied when the chapter is unloaded. It owns none of the assets it lists.</summary>
public class DialogMediaChapterAtlas
{
    public enum eMediaType
    {
        Illustration = 0,
        Video = 1,
        Animation = 2,
    }

    /// <summary>Label of the chapter the asset was authored for; not read at run time.</summary>
    public string chapterId = "ch1_the";

    /// <summary>Authored index of the media of each passage point; not read at run time.</summary>
    public List<DialogPpMediaEntry> dictionary = [];

    public Sprite? fallbackSprite;
    public Sprite? fallbackDebugSprite;

    private bool _enabled;

    public List<Sprite> Illustrations { get; } = [];

    public List<VideoClip> VideoClips { get; } = [];

    /// <summary>Object templates of the dialog animations, flash media and chapter-end steps.</summary>
    public List<GameObject> AnimatedPrefabs { get; } = [];

    /// <summary>Subscribes to the chapter-unloaded event; enabling twice subscribes once.</summary>
    public void OnEnable()
    {
        if (_enabled) return;
        _enabled = true;
        KstEvents.ChapterUnloadedEvt += clearAssetsLists;
    }

    public void OnDisable()
    {
        if (!_enabled) return;
        _enabled = false;
        KstEvents.ChapterUnloadedEvt -= clearAssetsLists;
    }

    /// <summary>Videos by exact name, then templates by exact name, then the first illustration whose name contains
    /// <paramref name="assetName"/>; entries that no longer exist are skipped.</summary>
    public object? findAsset(string assetName, out eMediaType? mediaType)
    {
        foreach (var clip in VideoClips)
        {
            if (clip is not null && string.Equals(clip.Name, assetName, StringComparison.Ordinal))
            {
                mediaType = eMediaType.Video;
                return clip;
            }
        }
        foreach (var template in AnimatedPrefabs)
        {
            if (PlatformObject.Exists(template) && string.Equals(template.Name, assetName, StringComparison.Ordinal))
            {
                mediaType = eMediaType.Animation;
                return template;
            }
        }
        foreach (var sprite in Illustrations)
        {
            if (sprite is not null && !sprite.Texture.IsDisposed && sprite.Name.Contains(assetName, StringComparison.Ordinal))
            {
                mediaType = eMediaType.Illustration;
                return sprite;
            }
        }
        mediaType = null;
        return null;
    }

    public List<DialogMediaEntry>? getPpMediaEntries(string ppName)
    {
        foreach (var entry in dictionary)
            if (string.Equals(entry.ppName, ppName, StringComparison.Ordinal)) return entry.ppMedias;
        return null;
    }

    /// <summary>Empties the three lists; the arguments only make it fit the chapter-unloaded event.</summary>
    public void clearAssetsLists(eChapter chapter, eMainPerso perso)
    {
        Illustrations.Clear();
        VideoClips.Clear();
        AnimatedPrefabs.Clear();
    }
}
