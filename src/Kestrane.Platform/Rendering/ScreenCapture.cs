using Kestrane.Platform.Files;
using Kestrane.Platform.Imaging;

namespace Kestrane.Platform.Rendering;

/// <summary>
/// Reads back what was drawn. Screen captures read the current frame, so call them after the render phase
/// (for instance from an end-of-frame routine or <c>FrameTasks.EndOfFrame</c>).
/// </summary>
public static class ScreenCapture
{
    /// <summary>The screen's pixels as a new texture.</summary>
    /// <exception cref="InvalidOperationException">When there is no render backend.</exception>
    public static Texture2D CaptureScreenshotAsTexture() => RequireBackend().CaptureScreen();

    /// <summary>Writes the screen as a PNG file inside the game's folders (see <see cref="GameFiles"/>), replacing it in one step.</summary>
    /// <exception cref="InvalidOperationException">When there is no render backend.</exception>
    /// <exception cref="ArgumentException">When the path is not inside the game's folders.</exception>
    /// <exception cref="IOException">When the file cannot be written.</exception>
    public static void CaptureScreenshot(string path)
    {
        using var shot = CaptureScreenshotAsTexture();
        GameFiles.WriteAllBytesAtomic(path, EncodePng(shot));
    }

    /// <summary>Draws <paramref name="camera"/> into a render texture of the given size and reads it back as a new texture.</summary>
    /// <exception cref="InvalidOperationException">When there is no render backend or no active world renderer.</exception>
    public static Texture2D CaptureCamera(Camera camera, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var backend = RequireBackend();
        using var target = new RenderTexture(width, height, camera.Name + " capture");
        var previous = camera.TargetTexture;
        camera.TargetTexture = target;
        try
        {
            camera.Render();
            return backend.ReadPixels(target);
        }
        finally
        {
            camera.TargetTexture = previous;
        }
    }

    /// <summary>A texture's pixels as PNG bytes.</summary>
    public static byte[] EncodePng(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return PngEncoder.Encode(texture.Width, texture.Height, texture.Pixels);
    }

    private static IRenderBackend RequireBackend()
        => Graphics.Backend ?? throw new InvalidOperationException("Nothing is drawn in this run (no render backend), so there is nothing to capture.");
}
