/*
 * Sprite and atlas loading read optional settings here by property name. Each reader returns its
 * fallback, or null for a rectangle, when the element is not an object or lacks the property, and
 * throws when the value is present but malformed. Vectors and rectangles share one array check,
 * while fitting a rectangle to its texture is a separate call made once the texture is known.
 */
using System.Numerics;
using System.Text.Json;
using Kestrane.Platform.Rendering;

namespace Kestrane.Platform.Assets;

/// <summary>Reads the numeric settings of catalogue entries, with errors that name the asset.</summary>
internal static class JsonSettings
{
    public static float Float(JsonElement obj, string name, float fallback, string address)
    {
        // An explicit JSON null counts as present, so it is rejected below rather than replaced by
        // the fallback.
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var v)) return fallback;
        return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw new AssetLoadException($"Asset '{address}': \"{name}\" must be a number.");
    }

    public static Vector2 Vector2(JsonElement obj, string name, Vector2 fallback, string address)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var v)) return fallback;
        var f = Numbers(v, 2, name, address);
        return new Vector2(f[0], f[1]);
    }

    public static Vector4 Vector4(JsonElement obj, string name, Vector4 fallback, string address)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var v)) return fallback;
        var f = Numbers(v, 4, name, address);
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    /// <summary>
    /// Null means absent, which lets a caller choose between a default and an error.
    /// </summary>
    public static RectangleF? Rect(JsonElement obj, string name, string address)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var v)) return null;
        var f = Numbers(v, 4, name, address);
        return new RectangleF(f[0], f[1], f[2], f[3]);
    }

    public static void CheckInside(RectangleF rect, Texture2D texture, string address)
    {
        // Touching the far edge is allowed: in a 64-pixel-wide texture, X 48 with width 16 passes
        // (64), but X 49 fails (65).
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
            throw new AssetLoadException($"Asset '{address}': rect {rect} lies outside its {texture.Width}x{texture.Height} texture.");
    }

    private static float[] Numbers(JsonElement v, int count, string name, string address)
    {
        // The length is checked exactly, so callers can index the result without bounds checks.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count || v.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
            throw new AssetLoadException($"Asset '{address}': \"{name}\" must be an array of {count} numbers.");
        return v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
    }
}
