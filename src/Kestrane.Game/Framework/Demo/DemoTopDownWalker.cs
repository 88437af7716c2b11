using System.Numerics;
using Kestrane.Platform.Frames;
using qor.camera;
using qor.capacities;

namespace Kestrane.Game.Framework.Demo;

/// <summary>The demo's top-down walker: the arrow keys when one is held, otherwise a square walk, one side every
/// <see cref="sideTime"/> seconds. Its <see cref="orientation"/> badge shows the frame of the way it walks.</summary>
public class DemoTopDownWalker : CapacityTopDownMovement
{
    public float sideTime = 1f;
    public SpriteOrientation? orientation;
    private float _clock;

    public override Vector2 getInputMovement()
    {
        var move = walk();
        orientation?.update(move);
        return move;
    }

    private Vector2 walk()
    {
        var keys = base.getInputMovement();
        if (keys != Vector2.Zero) return keys;
        _clock += FrameTime.DeltaTime;
        return ((int)(_clock / sideTime) % 4) switch
        {
            0 => new Vector2(1f, 0f),
            1 => new Vector2(0f, 1f),
            2 => new Vector2(-1f, 0f),
            _ => new Vector2(0f, -1f),
        };
    }
}
