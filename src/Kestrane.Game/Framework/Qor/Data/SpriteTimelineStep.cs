namespace qor.data;

/// <summary>One step of a sprite animation's timeline: which frame, for how many seconds.</summary>
public record struct SpriteTimelineStep(int frameIndex, float frameTime);
