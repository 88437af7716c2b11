using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Logging;
using qor;
using qor.camera;
using qor.character;
using qor.input;
using qor.video;
using qor.widgets;
using qor.world;

namespace Kestrane.Game.Framework.Demo;

/// <summary>
/// Wires the framework pieces of the arena demo that do not drive themselves: loads the resource templates, drives the
/// following camera and the trajectory (which never subscribe themselves), gives the touch bridge's pinch a range for
/// the camera zoom, builds the path-finder graph, and every frame aims the trajectory from the fighter toward the side
/// it faces, at the elevation the fighter's aim gives when it has one. Also gives the video panel its quad and material,
/// and drives the path walker from node to node of its path.
/// </summary>
public class DemoFrameworkShowcase : EngineObject
{
    public UiTrajectory? trajectory;
    public CameraFollow? cameraFollow;
    public CameraBehavZoom? cameraZoom;
    public PathFinder? pathFinder;
    public CharacterLogic? thrower;
    public DemoFighterAim? aim;
    /// <summary>Walks its target round its path, one node after the other.</summary>
    public qor.world.FollowPath? pathWalker;
    public Vector2 throwVelocity = new(3f, 6f);
    public Vector2 throwOrigin = new(0f, 0.6f);
    public float pinchLimit = 5f;
    /// <summary>The panel the looping video clip plays on: given a quad and a plain material at build.</summary>
    public MeshRenderer? videoPanel;
    /// <summary>The looping clip on the panel, started once it is ready and driven from here.</summary>
    public VideoPlayerLoop? video;
    private bool _videoStarted;

    public override void build()
    {
        base.build();
        if (videoPanel is null) return;
        var filter = videoPanel.GetComponent<MeshFilter>() ?? videoPanel.GameObject.AddComponent<MeshFilter>();
        filter.Mesh ??= Mesh.Quad(1f, 1f, videoPanel.Name);
        videoPanel.SharedMaterial ??= new Material(Shader.SpriteDefault, "video panel");
    }

    public override void setupEarly()
    {
        base.setupEarly();
        ResourceManager.reload();
        if (InputTouchBridge.get() is { } bridge && bridge.scrollClampMagnitude == Vector2.Zero) bridge.scrollClampMagnitude = new Vector2(0f, pinchLimit);
        if (cameraZoom is not null) cameraZoom.pinchMaxLimit = pinchLimit;
    }

    public override void setup()
    {
        base.setup();
        var manager = EngineManager.manager;
        if (manager is not null)
        {
            if (cameraFollow is not null) manager.subscribe(cameraFollow);
            if (trajectory is not null) manager.subscribe(trajectory);
            if (pathWalker is not null) manager.subscribe(pathWalker);
            manager.subscribe(this);
        }
        if (pathFinder is null) return;
        pathFinder.gather_nodes();
        var links = 0;
        foreach (var node in pathFinder.nodes) links += node.links.Length;
        Log.Info("demo path finder: " + pathFinder.nodes.Count + " nodes, " + links + " links", this);
    }

    public override void updateEngine()
    {
        base.updateEngine();
        if (video is not null && !_videoStarted && video.isReady())
        {
            _videoStarted = true;
            video.playDefaultClip();
            EngineManager.manager?.subscribe(video);
        }
        if (pathWalker is { path.nodes.Count: > 0, target: { } walker } && walker.Position == pathWalker.path.nodes[pathWalker.path.getNextIndex(pathWalker.idx)])
            pathWalker.idx = pathWalker.path.getNextIndex(pathWalker.idx);
        if (trajectory is null || thrower is null) return;
        var facing = thrower.getDirection() < 0 ? -1f : 1f;
        var p = thrower.Transform.Position;
        var v = new Vector2(throwVelocity.X * facing, throwVelocity.Y);
        if (aim is not null) v = aim.getAimDirection() * throwVelocity.Length();
        trajectory.drawTrajectory(new Vector3(p.X + throwOrigin.X * facing, p.Y + throwOrigin.Y, 0f), new Vector3(v, 0f));
    }
}
