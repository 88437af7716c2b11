/*
 * Exercises the dialog step that waits for the player to press the map and then walks the avatar
 * there. A press ends the wait only if it lands on a path: presses on a HUD button or off the
 * paths leave step_cast false and the avatar standing. After a valid press step_cast is set at
 * once, step_done follows after a delay, and then the completion callback runs and the waiter is
 * destroyed. Warnings in the log show how a press was judged.
 */
using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.Map;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Map;

public sealed class DialogMoveAvatarInputWaiterTests : IDisposable
{
    private readonly LogRecorder _log = new();
    /// <summary>
    /// Built without points, so a walk in these tests cannot enter one and start something else.
    /// </summary>
    private readonly MapWorld _map = new(withPoints: false);

    public void Dispose()
    {
        _map.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Sets up an active dialog and an avatar at (4, 0, 4). One step passes between adding the
    /// waiter and init, and twelve more before the caller's first press, so the wait is already
    /// running when the waiter is returned.
    /// </summary>
    private DialogMoveAvatarInputWaiter StartWaiter()
    {
        var dialog = new GameObject("[dialog]").AddComponent<DialogController>();
        dialog.ActiveDialog = true;
        _map.PutAvatar(new Vector3(4, 0, 4));
        var waiter = new GameObject("waiter").AddComponent<DialogMoveAvatarInputWaiter>();
        _map.Step();
        waiter.init();
        _map.Step(12);
        return waiter;
    }

    // A HUD button over the map takes its press: the avatar stays and the wait goes on, until a press on the map.
    [Fact]
    public void APressOnAHudButton_NeitherWalksTheAvatarNorEndsTheWait()
    {
        var waiter = StartWaiter();
        var canvas = new GameObject("hud").AddComponent<Canvas>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var spot = _map.MainCamera.WorldToScreenPoint(new Vector3(8, 0, 4));
        // A box of 60 by 60 placed 30 back on both axes, so its centre is exactly where (8, 0, 4)
        // shows on screen. Both taps aim at that spot, and only the button's presence differs.
        var button = UiFixture.ImageBox("menu", canvas.Transform, new Vector2(spot.X - 30f, spot.Y - 30f), new Vector2(60f, 60f));
        button.GameObject.AddComponent<Button>();
        _map.Step();

        _map.Tap(new Vector3(8, 0, 4));
        _map.Step(8);
        Assert.False(waiter.step_cast);
        Assert.False(_map.Avatar.isAvatarMoving());
        // The press must not reach the map's raycast at all; had it been tried and refused, this
        // warning would be there.
        Assert.DoesNotContain(_log.Warnings, w => w.Message == "Couldn't raycast properly");

        button.GameObject.SetActive(false);
        _map.Tap(new Vector3(8, 0, 4));
        Assert.True(waiter.step_cast);
        Assert.True(_map.Avatar.isAvatarMoving());
    }

    [Fact]
    public void APressHeldOffThePaths_IsRefusedOnce_AndTheNextPressOnAPathWalks()
    {
        var waiter = StartWaiter();
        var sky = _map.MainCamera.WorldToScreenPoint(new Vector3(40, 0, 4));
        _map.Input.Press(new Vector2(sky.X, sky.Y));
        // Holds the press over many frames: the refusal has to come once per press, not once per
        // frame.
        _map.Step(20);
        _map.Input.Release();
        _map.Step();
        Assert.Single(_log.Warnings, w => w.Message == "Couldn't raycast properly");
        Assert.False(waiter.step_cast);

        _map.Tap(new Vector3(8, 0, 4));
        Assert.True(waiter.step_cast);
    }

    /// <summary>
    /// Does its own setup instead of calling StartWaiter, because onCompleted has to be attached
    /// before init.
    /// </summary>
    [Fact]
    public void WithoutANotice_ATapOffThePathsIsRefused_ThenATapOnThePathWalksTheAvatar_AndCompletes066sLater()
    {
        // A dialog is active: the map's own tap gate is closed, the waiter moves the avatar anyway.
        var dialog = new GameObject("[dialog]").AddComponent<DialogController>();
        dialog.ActiveDialog = true;
        _map.PutAvatar(new Vector3(4, 0, 4));
        var completed = 0;
        var waiter = new GameObject("waiter").AddComponent<DialogMoveAvatarInputWaiter>();
        waiter.onCompleted = () => completed++;
        _map.Step();
        waiter.init();
        _map.Step(12);
        Assert.Contains(_log.Warnings, w => w.Message == "No notice here?");

        _map.Tap(new Vector3(40, 0, 4));
        Assert.Contains(_log.Warnings, w => w.Message == "Couldn't raycast properly");
        Assert.False(waiter.step_cast);
        Assert.False(_map.Avatar.isAvatarMoving());

        _map.Tap(new Vector3(8, 0, 4));
        Assert.True(waiter.step_cast);
        Assert.True(_map.Avatar.isAvatarMoving());
        // Three frames of 1/8 s make 0.375 s, still short of the 0.66 s delay.
        _map.Step(3);
        Assert.False(waiter.step_done);
        // 0.66 s after the frame that followed the cast: the sixth frame of 1/8 s.
        Assert.InRange(_map.StepUntil(() => waiter.step_done, 6), 1, 4);
        // step_done comes before the callback: it is already true here while the count is still
        // zero, and the callback follows within the next four frames.
        Assert.Equal(0, completed);
        _map.Step(4);
        Assert.Equal(1, completed);
        Assert.True(waiter.IsDestroyed);
    }
}
