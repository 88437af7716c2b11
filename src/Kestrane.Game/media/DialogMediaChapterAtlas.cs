using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Video;

/// <summary>The media catalogue of one chapter scene. The asset layer appends media to its lists as they finish loading;
/// the lists are never null and are emptied when the chapter is unloaded.</summary>
public class DialogMediaChapterAtlas
{
    public enum eMediaType
    {
        Illustration = 0,
        Video = 1,
        Animation = 2,
    }

    public List<Sprite> Illustrations { get; } = [];

    public List<VideoClip> VideoClips { get; } = [];

    /// <summary>Object templates of the animations.</summary>
    public List<GameObject> Animations { get; } = [];

    public void clearAssetsLists()
    {
        Illustrations.Clear();
        VideoClips.Clear();
        Animations.Clear();
    }
}
