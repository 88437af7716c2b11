using System.Numerics;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Scenes;

namespace Kestrane.Desktop;

/// <summary>
/// Developer scene "dev-ladder": once the chapter's avatar is shown, puts it at the foot of the chapter-1 ladder and
/// walks it up to the plateau at a slow climbing speed (<see cref="climbSpeed"/>), logging when the climb starts and ends.
/// </summary>
internal sealed class LadderClimbDemo : Behaviour
{
    public Vector3 foot = new(22f, 0f, 6.4f);
    public Vector3 plateau = new(22f, 0f, 10.2f);
    public float climbSpeed = 0.1f;

    private int _stage;

    protected override void Update()
    {
        var avatar = KstQueries.getAvatarController();
        if (avatar?.symbol is not { } symbol) return;
        switch (_stage)
        {
            case 0 when ChapterController.isChapterSetup() && symbol.isVisible() && avatar.agent is { IsOnNavMesh: true }:
                if (avatar.settings is { } settings) settings.ladderSpeed = climbSpeed;
                avatar.teleportAvatar(foot);
                _stage = 1;
                break;
            case 1 when !avatar.JustTeleported:
                avatar.moveAvatar(plateau, false, false, null);
                _stage = 2;
                break;
            case 2 when symbol.IsMovingOnLadder:
                Log.Info("Ladder demo: climbing with the " + symbol.spriteRenderer?.Sprite?.Name + " symbol (frame " + Kestrane.Platform.Frames.FrameTime.FrameCount + ", at " + avatar.agent?.Transform.Position + ")", this);
                _stage = 3;
                break;
            case 3 when !symbol.IsMovingOnLadder:
                Log.Info("Ladder demo: on the plateau (frame " + Kestrane.Platform.Frames.FrameTime.FrameCount + ", at " + avatar.agent?.Transform.Position + ")", this);
                _stage = 4;
                break;
        }
    }
}
