namespace Kestrane.Platform.Ui;

/// <summary>How an image draws its sprite.</summary>
public enum ImageType
{
    /// <summary>Stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-sliced by the sprite's borders.</summary>
    Sliced,

    /// <summary>Only the part given by the fill amount.</summary>
    Filled,
}
