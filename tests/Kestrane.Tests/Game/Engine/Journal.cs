using Kestrane.Platform.Frames;

namespace Kestrane.Tests.Game.Engine;

/// <summary>Engine and game components that note each phase with its frame number.</summary>
public static class Journal
{
    public static readonly List<string> Lines = [];

    public static void Note(string what) => Lines.Add($"{what}@{FrameTime.FrameCount}");
}
