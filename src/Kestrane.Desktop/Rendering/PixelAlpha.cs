using System.Numerics;
using System.Runtime.InteropServices;

namespace Kestrane.Desktop;

/// <summary>Reads the alpha of RGBA pixels.</summary>
internal static class PixelAlpha
{
    private const uint AlphaMask = 0xFF000000u;

    /// <summary>Whether every pixel of <paramref name="rgba"/> (RGBA bytes) has alpha 255.</summary>
    public static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba[..(rgba.Length & ~3)]);
        // Little-endian: the alpha byte is the top one of each pixel's word.
        var mask = new Vector<uint>(BitConverter.IsLittleEndian ? AlphaMask : 0xFFu);
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var all = mask;
            for (; i + Vector<uint>.Count <= pixels.Length; i += Vector<uint>.Count)
                all &= new Vector<uint>(pixels.Slice(i, Vector<uint>.Count));
            if ((all & mask) != mask) return false;
        }
        var one = BitConverter.IsLittleEndian ? AlphaMask : 0xFFu;
        for (; i < pixels.Length; i++)
            if ((pixels[i] & one) != one) return false;
        return true;
    }
}
