namespace Kestrane.Platform.Ui;

/// <summary>A sprite drawn in a rectangle. The sprite is the host's own reference; this class never looks inside it.</summary>
[Kestrane.Platform.Serialization.SerializeProperties]
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>The sprite, as the host's reference; none draws a plain colour.</summary>
    public object? Sprite { get; set; }

    /// <summary>The material drawn with, or null for the default.</summary>
    public Kestrane.Platform.Rendering.Material? Material { get; set; }

    /// <summary>How the sprite is drawn.</summary>
    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Share drawn by a filled image, clamped to 0..1.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>How a filled image grows.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Where the fill starts: 0 left/bottom, 1 right/top for linear fills; the corner or edge index for radial ones.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills turn clockwise.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Keep the sprite's aspect inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}
