/*
 * Creates a uniquely named folder under the system temp path and deletes it, with its contents, on
 * dispose.
 */
namespace Kestrane.Tests.Platform.Serialization.Fixtures;

/// <summary>A temporary folder for scene documents, removed on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The GUID keeps tests that run at the same time apart. System.IO.Path is written in full
        // because the Path property hides it.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kestrane-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Write(string fileName, string text)
    {
        var file = System.IO.Path.Combine(Path, fileName);
        File.WriteAllText(file, text);
        return file;
    }

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
