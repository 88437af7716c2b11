namespace Kestrane.Platform.Ui;

/// <summary>Inner padding of a layout group, in canvas units.</summary>
[Kestrane.Platform.Serialization.SerializeProperties]
public sealed class RectOffset
{
    /// <summary>Makes a padding.</summary>
    public RectOffset(int left = 0, int right = 0, int top = 0, int bottom = 0)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    /// <summary>Left padding.</summary>
    public int Left { get; set; }

    /// <summary>Right padding.</summary>
    public int Right { get; set; }

    /// <summary>Top padding.</summary>
    public int Top { get; set; }

    /// <summary>Bottom padding.</summary>
    public int Bottom { get; set; }

    /// <summary>Left plus right.</summary>
    public int Horizontal => Left + Right;

    /// <summary>Top plus bottom.</summary>
    public int Vertical => Top + Bottom;
}
