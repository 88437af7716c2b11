/*
 * Start finds both components and starts playback; the picture arrives later through the player's
 * prepare event, and OnDestroy detaches the handlers.
 */
using Kestrane.Platform.Logging;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Platform.Video;

namespace Kestrane.Desktop;

/// <summary>Shows the video player of its object in the raw image of its object once the clip is prepared, and plays it.</summary>
internal sealed class DemoVideoScreen : Behaviour
{
    private VideoPlayer? _player;
    private RawImage? _image;

    protected override void Start()
    {
        _player = GetComponent<VideoPlayer>();
        _image = GetComponent<RawImage>();
        if (_player is null || _image is null)
        {
            Log.Error($"{nameof(DemoVideoScreen)} on '{Name}' needs a VideoPlayer and a RawImage on its object.", this);
            return;
        }
        // Subscribed before Play, so an event raised during that call is not missed.
        _player.PrepareCompleted += OnPrepared;
        _player.ErrorReceived += OnError;
        _player.Play();
    }

    protected override void OnDestroy()
    {
        // If only the image was missing, the removals below find no handler and do nothing.
        if (_player is null) return;
        _player.PrepareCompleted -= OnPrepared;
        _player.ErrorReceived -= OnError;
    }

    /// <summary>
    /// The image is non-null here because Start subscribes only after finding both components.
    /// </summary>
    private void OnPrepared(VideoPlayer player) => _image!.Texture = player.Texture;

    private void OnError(VideoPlayer player, string message) => Log.Warning($"The demo video stays blank: {message}", this);
}
