/*
 * Checks how a late request for a sprite atlas is answered in two states of one booted game: at
 * the title, where no chapter is open and the request returns false, and in a resumed chapter,
 * where it returns true and logs an error. The callback fails the test if an atlas is ever bound.
 */
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Rendering;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Story;

/// <summary>Late atlas requests while a chapter is open.</summary>
public sealed class ChapterAtlasRequestTests : IDisposable
{
    private readonly ContentGame _game = new();
    private readonly LogRecorder _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _game.Dispose();
    }

    [Fact]
    public void LateAtlasRequest_IsAnsweredWithAnError_OnlyWhileAChapterIsOpen()
    {
        _game.Runtime.StepUntilBackground(() => KstQueries.getMenuController()?.startingHomePanel is { IsVisible: true });
        Assert.Null(ChapterController.currentChapter);
        Assert.False(SpriteAtlasManager.RequestAtlas("map_tiles", _ => Assert.Fail("no atlas is bound late")));

        _game.ResumeAt(eChapter.un, eMainPerso.thesee);
        Assert.True(SpriteAtlasManager.RequestAtlas("map_tiles", _ => Assert.Fail("no atlas is bound late")));

        // Single also shows that the earlier request, made at the title, logged no such error.
        var error = Assert.Single(_log.Errors, e => e.Message.Contains(" atlas requested: "));
        Assert.EndsWith("(ch1_the) atlas requested: map_tiles but couldn't be found, try clearing atlas cache", error.Message);
    }
}
