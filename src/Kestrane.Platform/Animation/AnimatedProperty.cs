namespace Kestrane.Platform.Animation;

/// <summary>The value a curve of a clip writes.</summary>
public enum AnimatedProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
    LocalEulerAnglesX, LocalEulerAnglesY, LocalEulerAnglesZ,
    AnchoredPositionX, AnchoredPositionY,
    SizeDeltaX, SizeDeltaY,
    /// <summary>Active while the curve is at 0.5 or more.</summary>
    Active,
    ColorR, ColorG, ColorB, ColorA,
    Alpha,
    /// <summary>A float of the renderer's material, named by <see cref="AnimationCurveBinding.MaterialProperty"/>.</summary>
    MaterialFloat,
}
