/*
 * Steps the demo scene by hand and checks its two moving media: the dancer, whose animation events
 * are counted and shown in a label, and the ripple video. xUnit builds a new instance for each
 * test, so the constructor installs the asset catalogue before the runtime starts. The runtime
 * ends with the test method, before Dispose clears the catalogue.
 */
using Kestrane.Desktop;
using Kestrane.Platform;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Platform.Video;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Desktop;

public sealed class DemoMediaTests : IDisposable
{
    public DemoMediaTests() => Assets.Use(DesktopAssets.Create(RepositoryContent.Folder));

    public void Dispose() => Assets.Use(null);

    [Fact]
    public void Demo_DancerFiresItsAnimationEvents_AndTheRippleClipPlaysInTheRawImage()
    {
        using var rt = Runtime.Start(new RuntimeOptions { FirstScene = "demo", BuildList = DesktopScenes.CreateBuildList(RepositoryContent.Folder) });
        var body = GameObject.Find("Dancer/Body")!;
        var animator = body.GetComponent<Animator>()!;
        var counter = body.GetComponent<DemoBeatCounter>()!;
        var video = GameObject.Find("Media Canvas/Video")!;
        var player = video.GetComponent<VideoPlayer>()!;

        // 24 steps of 1/32 s make 0.75 s, with one event fired. The 32 below add 1 s, reaching the
        // spin and its event at 1.75 s.
        rt.StepFrames(24, 0.125f / 4);
        Assert.Equal(("bounce", 1), (counter.LastState, counter.Beats));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("dancer-bounce"));
        rt.StepFrames(32, 0.125f / 4);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("dancer-spin"));
        Assert.Equal(("spin", 2), (counter.LastState, counter.Beats));
        Assert.Equal("Animation events: 2 (spin)", GameObject.Find("Media Canvas/Beats")!.GetComponent<TextLabel>()!.Text);

        rt.StepUntilBackground(() => player.IsPlaying);
        Assert.Same(player.Texture, video.GetComponent<RawImage>()!.Texture);
        var frame = player.Frame;
        rt.StepFrames(10, 1f / 24);
        // Ten steps of 1/24 s let five frames of the 16-frame clip pass, 12 a second. The
        // remainder covers the loop: from frame 13 the clip goes on to frame 2.
        Assert.Equal((frame + 5) % 16, player.Frame);
    }
}
