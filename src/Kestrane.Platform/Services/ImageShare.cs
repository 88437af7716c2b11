using Kestrane.Platform.Logging;

namespace Kestrane.Platform.Services;

/// <summary>
/// The desktop's share sheet: an image is saved as a PNG in the player's pictures folder, under "Kestrane", and the game
/// is told where it went.
/// </summary>
public static class ImageShare
{
    /// <summary>Where shared images go; tests and hosts may change it.</summary>
    public static Func<string> Folder { get; set; } = () => Path.Combine(PicturesFolder.Find(Environment.GetEnvironmentVariable), "Kestrane");

    /// <summary>Called with the flushed temporary file's path just before it takes the picture's name; lets tests stop a share there.</summary>
    internal static Action<string>? BeforeRename { get; set; }

    /// <summary>Copies the PNG at <paramref name="pngPath"/> to the pictures folder under a name made of the file name and
    /// the time; returns the new path, or null (with an error logged) when it cannot be written. The copy goes to a
    /// temporary file, flushed, then renamed: the picture under its name is whole or absent.</summary>
    public static string? SharePng(string pngPath, string subject)
    {
        ArgumentNullException.ThrowIfNull(pngPath);
        try
        {
            var folder = Folder();
            Directory.CreateDirectory(folder);
            var name = $"{Path.GetFileNameWithoutExtension(pngPath)}-{DateTime.Now:yyyyMMdd-HHmmss}";
            var target = Path.Combine(folder, name + ".png");
            for (var i = 2; File.Exists(target); i++) target = Path.Combine(folder, $"{name}-{i}.png");
            using (var input = File.OpenRead(pngPath))
                Files.AtomicFile.Replace(target, output => input.CopyTo(output), BeforeRename);
            Log.Info($"\"{subject}\": the image is saved as {target}");
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The image '{pngPath}' could not be shared: {ex.Message}");
            return null;
        }
    }
}
