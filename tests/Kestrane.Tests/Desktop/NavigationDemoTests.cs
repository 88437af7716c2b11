/*
 * Plays the navigation demo scene with simulated clicks and checks where the agent and the camera
 * end up. The constructor sets the static screen size, assets and physics settings before the
 * runtime starts, and Dispose clears them after the test's own using blocks have ended. The three
 * walks share one running scene and build on each other: round the block, across the off-mesh
 * link, then into the zone. The local Walk clicks a world point, steps until the agent has stopped
 * and checks the route on the way.
 */
using System.Numerics;
using Kestrane.Desktop;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Cameras;
using Kestrane.Platform.Input;
using Kestrane.Platform.Navigation;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Desktop;

public sealed class NavigationDemoTests : IDisposable
{
    private const float Dt = 0.125f;

    public NavigationDemoTests()
    {
        Screen.SetSize(1280, 720);
        Assets.Use(DesktopAssets.Create(RepositoryContent.Folder));
        Physics3D.Use(DesktopPhysics.LoadSettings(RepositoryContent.Folder));
    }

    public void Dispose()
    {
        Assets.Use(null);
        Physics3D.Use(null);
        Screen.Reset();
    }

    [Fact]
    public void Clicks_WalkTheAgentRoundTheBlock_OverTheBridge_IntoTheZone_WithTheCameraInItsConfiner()
    {
        using var rt = Runtime.Start(new RuntimeOptions { FirstScene = "navigation-demo", BuildList = DesktopScenes.CreateBuildList(RepositoryContent.Folder) });
        using var input = new InputFeeder(rt);
        var agent = GameObject.FindWithTag("Avatar")!.GetComponent<NavMeshAgent>()!;
        var brain = Camera.Main!.GetComponent<CameraBrain>()!;
        var zone = GameObject.FindObjectOfType<NavigationDemoZone>()!;
        var marker = GameObject.Find("Marker")!;
        rt.StepFrames(2, Dt);
        Assert.Equal("MainVCam", brain.ActiveVirtualCamera!.Name);

        // Walk only ever turns this on, so the check that no link was used has to come before the
        // walk over the bridge.
        var sawLink = false;
        void Walk(Vector3 target)
        {
            var screen = Camera.Main!.WorldToScreenPoint(target);
            input.Press(new Vector2(screen.X, screen.Y));
            rt.StepFrames(1, Dt);
            input.Release();
            rt.StepUntil(() =>
            {
                var p = agent.Transform.Position;
                Assert.False(p.X > 6.05f && p.X < 9.95f && p.Z > 2.05f && p.Z < 7.95f, $"the agent walked into the block at {p}");
                var c = Camera.Main!.Transform.Position;
                // The confiner spans x −1 to 31 and z −1 to 11; the view is 21.3 × 12.
                Assert.InRange(c.X, -1f + 6f * 16f / 9f - 1e-3f, 31f - 6f * 16f / 9f + 1e-3f);
                Assert.Equal(5f, c.Z, 3);
                sawLink |= agent.IsOnOffMeshLink;
                // HasPath alone is not enough: while a path is still pending it could end the wait
                // before the agent has moved.
                return !agent.PathPending && !agent.HasPath && !agent.IsOnOffMeshLink;
            }, maxFrames: 400, frameSeconds: Dt);
            // Eight frames of 0.125 s give the camera one more second to settle.
            rt.StepFrames(8, Dt);
        }

        // Beyond the block: the straight line would cross it.
        Walk(new Vector3(13, 0, 9));
        Kestrane.Tests.Platform.Navigation.NavMeshTests.Near(new Vector3(13, 0, 9), agent.Transform.Position, 0.01f);
        Assert.True(marker.ActiveSelf);
        Assert.Equal(13f, Camera.Main!.Transform.Position.X, 1);
        Assert.False(sawLink);

        Walk(new Vector3(23, 0, 5));
        Assert.True(sawLink);
        Kestrane.Tests.Platform.Navigation.NavMeshTests.Near(new Vector3(23, 0, 5), agent.Transform.Position, 0.01f);
        Assert.False(zone.IsAvatarInZone);

        Walk(new Vector3(27.5f, 0, 5));
        Assert.True(zone.IsAvatarInZone);
        Assert.Equal(Color.ParseHex("#E0B84C"), zone.GetComponent<ShapeRenderer>()!.Color);
        // The agent stands at 27.5, but the confiner holds the camera at 31 - 10.667 = 20.333.
        Assert.Equal(31f - 6f * 16f / 9f, Camera.Main!.Transform.Position.X, 2);
    }
}
