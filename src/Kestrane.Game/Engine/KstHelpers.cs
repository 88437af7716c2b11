namespace Kestrane.Game.Engine;

/// <summary>Exact prefix and suffix tests, a positive modulo and texture-format names.</summary>
public static class KstHelpers
{
    /// <summary>Ordinal prefix test: exact character codes, no culture or case rules; an empty prefix always matches.</summary>
    public static bool CustomStartsWith(string a, string b)
    {
        if (b.Length == 0) return true;
        if (a.Length < b.Length) return false;
        for (var i = 0; i < b.Length; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    /// <summary>Ordinal suffix test: exact character codes; an empty suffix always matches.</summary>
    public static bool CustomEndsWith(string a, string b)
    {
        if (b.Length == 0) return true;
        if (a.Length < b.Length) return false;
        for (int i = a.Length - 1, j = b.Length - 1; j >= 0; i--, j--)
            if (a[i] != b[j]) return false;
        return true;
    }

    /// <summary>The truncated remainder plus <paramref name="m"/> when negative; 0 for <paramref name="m"/> = 0 returns <paramref name="x"/>.</summary>
    public static int mod(int x, int m)
    {
        if (m == 0) return x;
        // -1 is its own case: int.MinValue % -1 overflows.
        if (m == -1) return 0;
        var r = x % m;
        return r < 0 ? r + m : r;
    }

    /// <exception cref="ArgumentOutOfRangeException">When the value has no name.</exception>
    public static string getTextureFormatString(int format) => format switch
    {
        0 => "",
        1 => "Alpha 8",
        3 => "RGB 24 bit",
        4 => "RGBA 32 bit",
        5 => "ARGB 32 bit",
        10 => "RGB Crunched DTX1",
        12 => "RGB Crunched DTX5",
        17 => "RGBA Half",
        24 => "RGB HDR Compressed BC6H",
        25 => "RGB(A) Compressed BC7",
        26 => "R Compressed BC4",
        27 => "RG Compressed BC5",
        30 => "RGB Compressed PVRTC 2 bits",
        31 => "RGBA Compressed PVRTC 2 bits",
        32 => "RGB Compressed PVRTC 4 bits",
        33 => "RGBA Compressed PVRTC 4 bits",
        34 => "RGB Compressed ETC 4 bits",
        41 => "11-bit R Compressed EAC 4 bit",
        42 => "11-bit signed R Compressed EAC 4 bit",
        43 => "11-bit RG Compressed EAC 8 bit",
        44 => "11-bit signed RG Compressed EAC 8 bit",
        47 => "RGBA Compressed ETC2 8 bits",
        48 => "RGB Compressed ASTC 4 x 4 block",
        49 => "RGB Compressed ASTC 5 x 5 block",
        50 => "RGB Compressed ASTC 6 x 6 block",
        51 => "RGB Compressed ASTC 8 x 8 block",
        52 => "RGB Compressed ASTC 10 x 10 block",
        53 => "RGB Compressed ASTC 12 x 12 block",
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, null),
    };
}
