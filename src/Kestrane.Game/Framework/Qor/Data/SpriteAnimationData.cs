using Kestrane.Platform.Rendering;

namespace qor.data;

/// <summary>Frames of a sprite animation and their timeline; no player reads it yet.</summary>
public class SpriteAnimationData
{
    public Sprite[] frames = [];
    public SpriteTimelineStep[] timeline = [];
}
