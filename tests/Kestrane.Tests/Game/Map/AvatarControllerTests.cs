/*
 * Checks how the avatar answers taps, direct moves and teleports on a small map with a lake in the
 * middle. A tap or `moveAvatar` leads to a path on the navigation mesh; its length decides between
 * walking, running and refusal, and a hint marks the destination. Dialogs, the menu and flashes
 * can close the gate for taps. `MapWorld` supplies the map, agent and camera and advances the
 * frames, while the log recorder catches warnings and errors. The flash flags are static, so the
 * tests that set them must also reset them.
 */
using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.Map;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Platform.Navigation;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Map;

public sealed class AvatarControllerTests : IDisposable
{
    /// <summary>
    /// Created before the map and disposed after it, so that messages from the map's set-up and
    /// teardown are recorded too.
    /// </summary>
    private readonly LogRecorder _log = new();
    private readonly MapWorld _map = new(withPoints: false);

    public void Dispose()
    {
        _map.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The limits lie slightly inside the lake, so an agent that follows the shore at x = 12 is not
    /// counted as in the water. Height is ignored.
    /// </summary>
    private static bool InLake(Vector3 p) => p.X > 12.05f && p.X < 17.95f && p.Z > 7.05f && p.Z < 12.95f;

    [Fact]
    public void Tap_WalksTheAgentRoundTheLakeToTheTappedPoint_WithTheHintUntilArrival_AndTheCameraFollows()
    {
        // The start and the target lie on opposite sides of the lake at the same z. The straight
        // line of 14 units would cross the water, so arriving dry proves that the path goes round.
        _map.PutAvatar(new Vector3(8, 0, 10));
        var cameraStart = _map.MainCamera.Transform.Position;
        var target = new Vector3(22, 0, 10);

        _map.Tap(target);

        Assert.True(_map.Avatar.isAvatarMoving());
        Assert.True(_map.Avatar.destHint!.GameObject.ActiveSelf);
        Assert.Equal(target.X, _map.Avatar.destHint.Position.X, 1);
        // The path round the lake is longer than the run threshold (6): the avatar runs.
        Assert.Equal(5f, _map.Agent.Speed);
        // The condition runs again as the map steps, so the lake check covers the way as well as
        // the arrival.
        _map.StepUntil(() =>
        {
            Assert.False(InLake(_map.Agent.Transform.Position), $"the avatar walked into the lake at {_map.Agent.Transform.Position}");
            return !_map.Avatar.isAvatarMoving();
        });
        Assert.True(Vector3.Distance(target, _map.Agent.Transform.Position) < 0.2f, $"stopped at {_map.Agent.Transform.Position}");
        // The hint is allowed two more frames to disappear after the agent stops.
        _map.Step(2);
        Assert.False(_map.Avatar.destHint.GameObject.ActiveSelf);
        Assert.True(_map.MainCamera.Transform.Position.X > cameraStart.X + 3f);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void ShortTap_Walks_AtWalkingSpeed()
    {
        // 3 units, under the run threshold of 6, hence speed 3 instead of 5.
        _map.PutAvatar(new Vector3(4, 0, 4));
        _map.Tap(new Vector3(7, 0, 4));
        Assert.Equal(3f, _map.Agent.Speed);
    }

    /// <summary>
    /// These names must match the cases of the switch below. A name without a case would close no
    /// gate, and the test would then see the avatar walk.
    /// </summary>
    public static TheoryData<string> ClosedGates => ["dialog active", "menu visible", "flash locked", "dialog just ended"];

    [Theory]
    [MemberData(nameof(ClosedGates))]
    public void Tap_IsIgnored_WhileTheGateIsClosed(string gate)
    {
        var dialog = new GameObject("[dialog]").AddComponent<DialogController>();
        var menu = new GameObject("[menu]").AddComponent<MenuController>();
        dialog.dialView = new GameObject("[view]").AddComponent<DialogView>();
        _map.PutAvatar(new Vector3(4, 0, 4));
        switch (gate)
        {
            case "dialog active": dialog.ActiveDialog = true; break;
            case "menu visible": menu.IsMenuVisible = true; break;
            case "flash locked": FlashAction.isFlashLocker = true; break;
            case "dialog just ended": dialog.WasActiveDialog = true; break;
        }
        // The flag outlives this test's objects. Without the reset, a failed assertion would leave
        // taps blocked for the tests that follow.
        try
        {
            _map.Tap(new Vector3(8, 0, 4));
            Assert.False(_map.Avatar.isAvatarMoving());
            Assert.True(Vector3.Distance(new Vector3(4, 0, 4), _map.Agent.Transform.Position) < 1e-3f);
        }
        finally
        {
            FlashAction.isFlashLocker = false;
        }
    }

    [Fact]
    public void Tap_WithAFlashLockedButComing_Walks()
    {
        _map.PutAvatar(new Vector3(4, 0, 4));
        // The locker alone closes the gate, as the test above shows. Together with an incoming
        // flash it lets the tap through.
        FlashAction.isFlashLocker = true;
        FlashAction.isFlashIncoming = true;
        try
        {
            _map.Tap(new Vector3(8, 0, 4));
            Assert.True(_map.Avatar.isAvatarMoving());
        }
        finally
        {
            FlashAction.isFlashLocker = false;
            FlashAction.isFlashIncoming = false;
        }
    }

    /// <summary>
    /// The reach is inclusive: with a limit of 4, a path of 4 is walked and one of 5 is refused.
    /// The refusal still shows the hint, which must be gone four frames later.
    /// </summary>
    [Theory]
    [InlineData(4f, true)]
    [InlineData(5f, false)]
    public void PathLongerThanTheReach_OnlyFlashesTheHint(float distance, bool walks)
    {
        _map.Avatar.settings!.maxReachableDistance = 4f;
        _map.PutAvatar(new Vector3(4, 0, 4));
        _map.Avatar.moveAvatar(new Vector3(4 + distance, 0, 4), false, false, null);
        _map.Step();
        Assert.Equal(walks, _map.Avatar.isAvatarMoving());
        if (walks) return;
        Assert.True(_map.Avatar.destHint!.GameObject.ActiveSelf);
        _map.Step(4);
        Assert.False(_map.Avatar.destHint.GameObject.ActiveSelf);
    }

    [Fact]
    public void TapOffTheMapPaths_DoesNothing_AndAPointFarFromTheMesh_IsIgnored()
    {
        _map.PutAvatar(new Vector3(4, 0, 4));
        _map.Tap(new Vector3(40, 0, 4));
        Assert.False(_map.Avatar.isAvatarMoving());
        // The middle of the lake, away from the mesh. Unlike a path that is too long, this target
        // does not even flash the hint.
        _map.Avatar.moveAvatar(new Vector3(15, 0, 10), false, true, null);
        _map.Step();
        Assert.False(_map.Avatar.isAvatarMoving());
        Assert.False(_map.Avatar.destHint!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Teleport_WarpsToTheSurfaceHeight_AndCountsAsJustTeleportedForFiveFrames()
    {
        // The requested height of 3 is replaced by that of the surface, 0.
        _map.Avatar.teleportAvatar(new Vector3(20, 3, 5));
        Assert.True(Vector3.Distance(new Vector3(20, 0, 5), _map.Agent.Transform.Position) < 1e-3f);
        Assert.True(_map.Avatar.JustTeleported);
        // Both sides of the limit are checked: still set after the fourth frame, cleared by the
        // fifth.
        _map.Step(4);
        Assert.True(_map.Avatar.JustTeleported);
        _map.Step();
        Assert.False(_map.Avatar.JustTeleported);
    }

    [Fact]
    public void TeleportToMapLocalPos_AroundThePoint_LandsThreeToEightUnitsAway_AndLocksDialogsForTenFrames()
    {
        var saved = new Vector3(6, 0, 16);
        // Repeated because the landing place can differ from call to call. The loop steps no
        // frames, so the dialog lock below is counted from the last teleport.
        for (var i = 0; i < 10; i++)
        {
            _map.Avatar.teleportToMapLocalPos(saved, true, false);
            var d = Vector3.Distance(saved, _map.Agent.Transform.Position);
            Assert.InRange(d, 3f - 1e-3f, 8f + 1.01f);
            // A sampling radius of 0.01 succeeds only if the agent stands practically on the mesh,
            // so a landing in the lake would fail.
            Assert.True(NavMesh.SamplePosition(_map.Agent.Transform.Position, out _, 0.01f));
        }
        Assert.Equal(AvatarController.eDialogLocker.onResumingFromSave, _map.Avatar.DialogLocker);
        _map.Step(10);
        Assert.Equal(AvatarController.eDialogLocker.onResumingFromSave, _map.Avatar.DialogLocker);
        _map.Step(2);
        Assert.Equal(AvatarController.eDialogLocker.dialog, _map.Avatar.DialogLocker);
    }

    [Fact]
    public void MoveWithAFinalOrientation_WhileOffTheMesh_WarnsAndTurnsAnyway()
    {
        _map.Avatar.swapPersoSymbol(eMainPerso.thesee);
        // The symbol arrives through background work and is dereferenced at the end, so the test
        // waits until it is there.
        _map.Runtime.StepUntilBackground(() => _map.Avatar.HasSymbol);
        // Places the agent in the lake, off the mesh, so that no path can start from it.
        _map.Avatar.teleportAvatar(new Vector3(15, 0, 10));
        _map.Step(2);
        _map.Avatar.moveAvatar(new Vector3(4, 0, 4), false, false, AvatarSymbol.eAvatarOrientation.NW);
        _map.Step(2);
        Assert.Contains(_log.Warnings, w => w.Message.EndsWith(" Asked to move avatar but agent isn't on nav mesh!"));
        // NW is -1 on x and +1 on z. The orientation is applied although the walk itself was
        // refused.
        Assert.Equal(new Vector3(-1, 0, 1), _map.Avatar.symbol!.lastDir);
    }
}
