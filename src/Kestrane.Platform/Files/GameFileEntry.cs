namespace Kestrane.Platform.Files;

/// <summary>A file found by <see cref="GameFiles.ListFiles"/>.</summary>
/// <param name="Path">Absolute path of the file.</param>
/// <param name="CreationTimeUtc">
/// When the file was created. Where the file system keeps no birth time (common on Linux), .NET reports the
/// last status-change or last-write time instead, so a rewritten file may look newer than it is.
/// </param>
/// <param name="LastWriteTimeUtc">When the file's content was last written.</param>
public readonly record struct GameFileEntry(string Path, DateTime CreationTimeUtc, DateTime LastWriteTimeUtc);
