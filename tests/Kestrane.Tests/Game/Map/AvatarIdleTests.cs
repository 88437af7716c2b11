/*
 * Checks when the avatar's idle clock runs and when it returns to zero. The constructor sets up a
 * dialog controller, view and media container beside the map world, and the test then toggles the
 * container's flash flag and reads the clock after a few steps.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.Media;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Map;

public sealed class AvatarIdleTests : IDisposable
{
    private readonly LogRecorder _log = new();
    private readonly MapWorld _map = new(withPoints: false);
    private readonly DialogMediaContainer _media;

    public AvatarIdleTests()
    {
        var dialog = new GameObject("[dialog]").AddComponent<DialogController>();
        var view = new GameObject("[view]");
        // The view is inactive while its component is added and given its media container, so it
        // first becomes active with that reference in place.
        view.SetActive(false);
        var media = new GameObject("[media]");
        _media = media.AddComponent<DialogMediaContainer>();
        view.AddComponent<DialogView>().mediaContainer = media;
        view.SetActive(true);
        dialog.dialView = view.GetComponent<DialogView>();
        _map.Chapter.IsFirstMapZoomDone = true;
        // A limit far above the time stepped here keeps the clock from reaching it during the
        // test.
        _map.Avatar.idleMaxTimer = 1000f;
        _map.Step(2);
    }

    public void Dispose()
    {
        _map.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void TheIdleClock_RunsWhileNothingHappens_AndStartsAgainWhileAFlashIsVisible()
    {
        _map.Step(8);
        Assert.True(_map.Avatar.idleTimer > 0.5f, $"the idle clock stands at {_map.Avatar.idleTimer}");

        _media.IsFlashVisible = true;
        _map.Step(2);
        Assert.Equal(0f, _map.Avatar.idleTimer);

        _media.IsFlashVisible = false;
        _map.Step(2);
        Assert.True(_map.Avatar.idleTimer > 0f);
    }
}
