/*
 * Checks that a point keeps its loaded media after its dialog ends for as long as the dialog's
 * media container is fading out. The test builds a dialog controller with a view and container,
 * completes a scripted load, ends the dialog with the fade flag held on, then clears the flag and
 * expects a single release.
 */
using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Media;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Map;

public sealed class MapPointMediaReleaseTests : IDisposable
{
    private readonly LogRecorder _log = new();
    private readonly MapWorld _map = new();

    public void Dispose()
    {
        _map.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void TheMediaOfAPoint_AreReleasedAfterItsDialog_OnlyOnceTheMediaContainerHasFadedOut()
    {
        using var scripted = new ScriptedAssets();
        var dialog = new GameObject("[dialog]").AddComponent<DialogController>();
        var view = new GameObject("[view]");
        // The view stays inactive until its mediaContainer is set, so whatever it does on
        // activation finds the container in place.
        view.SetActive(false);
        var media = new GameObject("[media]").AddComponent<DialogMediaContainer>();
        view.AddComponent<DialogView>().mediaContainer = media.GameObject;
        view.SetActive(true);
        dialog.dialView = view.GetComponent<DialogView>();
        var point = _map.Point(KstPassagePoint.ePassagePointType.ppf, 1);
        _map.Chapter.dialogMediaChapterAtlas = new DialogMediaChapterAtlas();
        point.mediaRefs = [new AssetReference("media/picture")];
        point.loadAsyncMediaRefs();
        scripted.Requests.Single().Succeed(new List<object>
        {
            new Sprite("picture", new Texture2D("picture", 2, 2, new byte[16]), new RectangleF(0, 0, 2, 2), new Vector2(0.5f), 100f),
        });
        _map.Step(2);
        Assert.True(point.IsMediaRefsLoaded);

        media.isFadingOut = true;
        point.onDialogEnded(null);
        // The fade flag is held for 24 steps, so media still loaded afterwards show that the
        // release waits on the flag.
        _map.Step(24);
        Assert.True(point.IsMediaRefsLoaded);
        Assert.Equal(0, scripted.Releases);

        media.isFadingOut = false;
        _map.Step(2);
        Assert.False(point.IsMediaRefsLoaded);
        Assert.Equal(1, scripted.Releases);
    }
}
