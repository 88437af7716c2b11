/*
 * Checks the switch between the chapter's main camera and its point camera, by blend and by cut,
 * and the movement report of the camera avatar. The chapter's blend calls change priorities and
 * the brain's default blend, and the brain acts on them in the steps that follow, so the tests
 * step the world before reading the active camera.
 */
using System.Numerics;
using Kestrane.Game.Map.Points;
using Kestrane.Platform.Cameras;

namespace Kestrane.Tests.Game.Map;

public sealed class MapCamerasTests : IDisposable
{
    private readonly MapWorld _map = new();

    public void Dispose() => _map.Dispose();

    [Fact]
    public void BlendToThePointCamera_EasesOverTheGivenTime_AndBlendingBack_UsesTheNewTime()
    {
        var target = _map.Point(KstPassagePoint.ePassagePointType.ppf, 1).Transform;
        _map.Chapter.blendToPpCam(target, 0.5f, false);
        _map.Step();
        Assert.Same(_map.Chapter.ppVCam, _map.Brain.ActiveVirtualCamera);
        Assert.True(_map.Brain.IsBlending);
        Assert.Equal(100, _map.Chapter.ppVCam!.Priority);
        Assert.Equal(CameraBlendStyle.EaseInOut, _map.Brain.DefaultBlend.Style);
        _map.Step(4);
        Assert.False(_map.Brain.IsBlending);
        // The point camera's size is 4 and the main camera's 6, so the size shows which view the
        // blend has reached.
        Assert.Equal(4f, _map.MainCamera.OrthographicSize);

        _map.Chapter.blendToMainCam(1f, false);
        _map.Step();
        Assert.Same(_map.Chapter.vCam, _map.Brain.ActiveVirtualCamera);
        // Going back drops the follow target and lowers the priority from 100 to 0, which lets the
        // main camera win again.
        Assert.Null(_map.Chapter.ppVCam.Follow);
        Assert.Equal(0, _map.Chapter.ppVCam.Priority);
        // Eight steps into the 1 second blend it still runs, and after ten it is over. The 0.5
        // second blend was done after five, so the earlier time was not kept.
        _map.Step(7);
        Assert.True(_map.Brain.IsBlending);
        _map.Step(2);
        Assert.False(_map.Brain.IsBlending);
    }

    [Fact]
    public void BlendToMainCamWithACut_JumpsAtOnce_ThenEasesAgain()
    {
        _map.Chapter.blendToPpCam(_map.Point(KstPassagePoint.ePassagePointType.ppf, 1).Transform, 1f, false);
        _map.Step(2);
        _map.Chapter.blendToMainCam(0f, true);
        Assert.Equal(CameraBlendStyle.Cut, _map.Brain.DefaultBlend.Style);
        _map.Step();
        Assert.False(_map.Brain.IsBlending);
        Assert.Same(_map.Chapter.vCam, _map.Brain.ActiveVirtualCamera);
        Assert.Equal(6f, _map.MainCamera.OrthographicSize);
        // The cut lasts for one switch; the default returns to easing within these steps, so a
        // later blend does not jump.
        _map.Step(2);
        Assert.Equal(CameraBlendStyle.EaseInOut, _map.Brain.DefaultBlend.Style);
    }

    [Fact]
    public void CameraAvatar_ReportsWhetherItMoved_AndTheSetTargetOutsideTheActiveScene_FollowsTheAvatar()
    {
        var cameraAvatar = _map.Chapter.cameraAvatar!;
        Assert.Same(_map.Avatar.Transform, _map.Chapter.vCam!.Follow);
        _map.Step(30);
        Assert.False(cameraAvatar.IsMoving);
        // The camera avatar had come to rest, so the movement seen next comes from this teleport.
        _map.Avatar.teleportAvatar(new Vector3(24, 0, 16));
        _map.Step(2);
        Assert.True(cameraAvatar.IsMoving);
    }
}
