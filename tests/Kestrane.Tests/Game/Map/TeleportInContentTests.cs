using Kestrane.Game.State;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Map;

/// <summary>The shipped teleport-in effect: the avatar fades in behind it whenever it is teleported in.</summary>
public sealed class TeleportInContentTests : IDisposable
{
    private readonly LogRecorder _log = new();
    private readonly ContentGame _game = new();

    public void Dispose()
    {
        _game.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void TheAvatar_FadesInBehindTheEffect_WhichPlaysAgainAtTheNextTeleportIn()
    {
        // The fade waits for the chapter's first map zoom, which a resumed chapter leaves to its opening.
        _game.ResumeAt(eChapter.un, eMainPerso.thesee).IsFirstMapZoomDone = true;
        var avatar = KstQueries.getAvatarController()!;
        for (var round = 0; round < 2; round++)
        {
            avatar.hideAvatar();
            avatar.showAvatar(true);
            Assert.Equal(0f, avatar.symbol!.spriteRenderer!.Color.A);
            var sawEffect = false;
            _game.Runtime.StepUntil(() =>
            {
                sawEffect |= avatar.IsTeleportInActive;
                return sawEffect && !avatar.IsTeleportInActive && avatar.symbol!.spriteRenderer!.Color.A >= 1f;
            }, 600, TestRuntime.Frame);
        }
        Assert.Empty(_log.Errors);
    }
}
