using Kestrane.Platform.Frames;

namespace Kestrane.Tests.Game.Engine;

/// <summary>Engine and game components that note each phase with its frame number.</summary>
public static class Journal
{
    public static readonly List<string> Lines = [];

    public static void Note(string what) => Lines.Add($"{what}@{FrameTime.FrameCount}");
}

public class NotingObject : EngineObject
{
    public int updates;

    public override void setupEarly() { base.setupEarly(); Journal.Note("setupEarly"); }
    public override void setup() { base.setup(); Journal.Note("setup"); EngineManager.manager!.subscribe(this); }
    public override void setupLate() { base.setupLate(); Journal.Note("setupLate"); }
    public override void updateEngine() { updates++; Journal.Note("update:" + Name); }
}

public class NotingKstObject : KstObject
{
    public override void setupChapterEarly() => Journal.Note("chapterEarly");
    public override void setupChapter() => Journal.Note("chapter");
    public override void setupChapterLate() => Journal.Note("chapterLate");
}
