using System.Globalization;
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace qor.camera;

/// <summary>
/// A camera that glides toward its target (plus <see cref="offset"/>, keeping its own depth): at
/// <see cref="camera_speed_movement"/>.x units per second on the aim, rising to .y at 10 units or more from it, and eases
/// its zoom toward the starting level plus <see cref="zoomOffset"/> by one unit per second. Does not subscribe itself
/// to the engine manager: its owner does.
/// </summary>
public class CameraFollow : EngineObject
{
    public const float FarDistance = 10f;

    public Vector2 camera_speed_movement = new(1f, 1f);
    public Camera? followCamera;
    public Transform? target;
    public float starting_zoom_level;
    public Vector3 offset;
    public Vector3 aimPosition;
    public float zoomOffset;

    public override void setup()
    {
        base.setup();
        followCamera = GetComponent<Camera>();
        starting_zoom_level = getZoomLevel();
    }

    public override void updateEngine()
    {
        base.updateEngine();
        updatePosition();
    }

    private void updatePosition()
    {
        if (target is null) return;
        solveAim();
        var p = Transform.Position;
        var distance = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(aimPosition.X, aimPosition.Y));
        var speed = getSpeedAtDistance(distance);
        Transform.Position = moveTowards(p, aimPosition, speed * GameTime.deltaTime);
        if (followCamera is null) return;
        var goal = starting_zoom_level + zoomOffset;
        setZoomLevel(moveTowards(currentZoom(), goal, GameTime.deltaTime));
    }

    private void solveAim()
    {
        var t = target!.Position;
        aimPosition = new Vector3(t.X + offset.X, t.Y + offset.Y, Transform.Position.Z);
    }

    /// <summary>The speed between the near and far speeds by the distance over [0, 10].</summary>
    public float getSpeedAtDistance(float distance)
    {
        var t = Math.Clamp(distance / FarDistance, 0f, 1f);
        return camera_speed_movement.X + (camera_speed_movement.Y - camera_speed_movement.X) * t;
    }

    private float currentZoom() => followCamera is null ? 0f : followCamera.Orthographic ? followCamera.OrthographicSize : followCamera.FieldOfView;

    public float getZoomLevel() => followCamera is null ? zoomOffset : currentZoom() + zoomOffset;

    public void setZoomLevel(float newLevel)
    {
        if (followCamera is null) return;
        if (followCamera.Orthographic) followCamera.OrthographicSize = newLevel;
        else followCamera.FieldOfView = newLevel;
    }

    public void restart()
    {
        setZoomLevel(starting_zoom_level);
        zoomOffset = 0f;
        if (target is null) return;
        solveAim();
        Transform.Position = aimPosition;
    }

    public void setAtDestination()
    {
        updatePosition();
        if (target is not null) Transform.Position = aimPosition;
    }

    public void addZoom(float step) => zoomOffset += step;

    public void setTarget(Transform? newTarget) => target = newTarget;

    public override string toString()
        => base.toString() + "\n └ offset : " + offset.X.ToString(CultureInfo.InvariantCulture) + " x " + offset.Y.ToString(CultureInfo.InvariantCulture) + " x " + offset.Z.ToString(CultureInfo.InvariantCulture);

    private static Vector3 moveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        var length = d.Length();
        return length <= maxDelta || length == 0f ? target : current + d / length * maxDelta;
    }

    private static float moveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
