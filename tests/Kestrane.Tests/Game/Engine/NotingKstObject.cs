/*
 * Writes each chapter hook to Journal, so tests can check their order and frame.
 */
using Kestrane.Game.Engine;

namespace Kestrane.Tests.Game.Engine;

public class NotingKstObject : KstObject
{
    public override void setupChapterEarly() => Journal.Note("chapterEarly");
    public override void setupChapter() => Journal.Note("chapter");
    public override void setupChapterLate() => Journal.Note("chapterLate");
}
