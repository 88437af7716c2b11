using System.Numerics;

namespace Kestrane.Platform.Input;

/// <summary>One touch in one frame. Positions are screen pixels with the origin at the bottom-left and y up.</summary>
/// <param name="Id">Stable id of the touch while it lasts.</param>
/// <param name="Phase">What happened to it this frame.</param>
/// <param name="Position">Where it is.</param>
/// <param name="Delta">How far it moved since the last frame.</param>
/// <param name="TapCount">Number of quick taps in a row, 1 for a single tap.</param>
public readonly record struct Finger(int Id, FingerPhase Phase, Vector2 Position, Vector2 Delta = default, int TapCount = 1);
