using System.Numerics;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Navigation;

/// <summary>
/// Walks its object over the navigation mesh. Once per frame, after routines and tasks and before LateUpdate, the agent
/// computes the path asked for by <see cref="SetDestination"/>, then follows its corners: it speeds up by
/// <see cref="Acceleration"/> to <see cref="Speed"/>, brakes before the end (with <see cref="AutoBraking"/>), stops within
/// <see cref="StoppingDistance"/> of it and turns toward where it goes at <see cref="AngularSpeed"/>. On reaching an
/// off-mesh link it crosses it at its speed, or with <see cref="AutoTraverseOffMeshLink"/> off waits on it until
/// <see cref="CompleteOffMeshLink"/>. Moving the transform moves the agent. Agents are points: they do not avoid each other.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    // Within this of its stopping distance the agent has arrived: steps shorter than the coordinates' precision would
    // leave it creeping on for ever.
    private const float Arrived = 1e-4f;

    /// <summary>Top speed in world units per second.</summary>
    public float Speed = 3.5f;

    /// <summary>Speed gained (and lost when braking) per second.</summary>
    public float Acceleration = 8f;

    /// <summary>Turn rate in degrees per second.</summary>
    public float AngularSpeed = 120f;

    /// <summary>The agent stops this far before the end of its path.</summary>
    public float StoppingDistance;

    /// <summary>Slow down so as to stop at the end of the path rather than arrive at full speed.</summary>
    public bool AutoBraking = true;

    /// <summary>Whether the agent moves its transform (off: it only simulates; see <see cref="NextPosition"/>).</summary>
    public bool UpdatePosition = true;

    /// <summary>Whether the agent turns its transform about y toward its velocity.</summary>
    public bool UpdateRotation = true;

    /// <summary>Whether the agent crosses off-mesh links by itself.</summary>
    public bool AutoTraverseOffMeshLink = true;

    private readonly NavMeshPath _path = new();
    private Vector3 _position;
    private Vector3 _written;
    private Vector3 _velocity;
    private Vector3 _destination;
    private Vector3 _pendingTarget;
    private float _speed;
    private int _next;
    private bool _placed;
    private bool _hasPath;
    private bool _pending;
    private bool _stopped;
    private bool _onLink;
    private int _linkSegment;
    private Vector3 _linkStart;
    private Vector3 _linkEnd;

    /// <summary>Where the agent is going: the target given, then the end of the path found for it.</summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>Whether a path asked for has not been computed yet (it is computed in the agent's next step).</summary>
    public bool PathPending => _pending;

    /// <summary>Whether the agent has a path to follow.</summary>
    public bool HasPath => _hasPath;

    /// <summary>Whether the current path reaches its target.</summary>
    public NavMeshPathStatus PathStatus => _path.Status;

    /// <summary>Distance left along the path (0 without one).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath && !_onLink) return 0f;
            var corners = _path.CornerList;
            var sum = 0f;
            var from = _position;
            var first = _onLink ? _linkSegment + 1 : _next;
            for (var i = first; i < corners.Count; i++)
            {
                sum += Vector3.Distance(from, corners[i]);
                from = corners[i];
            }
            return sum;
        }
    }

    /// <summary>The agent's velocity in the last step, in world units per second.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>The simulated position (the transform's when <see cref="UpdatePosition"/> is on).</summary>
    public Vector3 NextPosition
    {
        get
        {
            Sync();
            return _position;
        }
    }

    /// <summary>Stopped agents keep their path but do not move.</summary>
    public bool IsStopped
    {
        get => _stopped;
        set => _stopped = value;
    }

    /// <summary>Whether the agent stands on the mesh (within <see cref="NavMesh.OnMeshDistance"/>) or on a link.</summary>
    public bool IsOnNavMesh
    {
        get
        {
            Sync();
            return _onLink || World.Graph.TryNearest(_position, NavMesh.OnMeshDistance, out _, out _);
        }
    }

    /// <summary>Whether the agent is on an off-mesh link.</summary>
    public bool IsOnOffMeshLink => _onLink;

    /// <summary>The link the agent is on (invalid when it is on none).</summary>
    public OffMeshLinkData CurrentOffMeshLinkData => _onLink ? new OffMeshLinkData(_linkStart, _linkEnd, true) : default;

    /// <summary>A copy of the path left to walk: the agent's position, then the corners still ahead.</summary>
    public NavMeshPath Path
    {
        get
        {
            var copy = new NavMeshPath();
            if (!_hasPath && !_onLink) return copy;
            var first = _onLink ? _linkSegment + 1 : _next;
            copy.CornerList.Add(_position);
            for (var i = first; i < _path.CornerList.Count; i++)
            {
                // The stretch into corner i: the link when the agent is on it, else the one the path had.
                var link = i == first ? (_onLink ? _path.SegmentLinks[_linkSegment] : -1) : _path.SegmentLinks[i - 1];
                copy.SegmentLinks.Add(link);
                copy.CornerList.Add(_path.CornerList[i]);
            }
            copy.Status = _path.Status;
            return copy;
        }
    }

    private static NavMeshWorld World => Runtime.Require().NavigationWorld;

    /// <summary>Asks for a path to <paramref name="target"/>, computed in the agent's next step.</summary>
    /// <returns>False (with an error logged) when the agent is not on the mesh.</returns>
    public bool SetDestination(Vector3 target)
    {
        if (!IsOnNavMesh)
        {
            Log.Error($"Agent '{Name}' is not on the navigation mesh; it cannot be given a destination.", this);
            return false;
        }
        _destination = target;
        _pendingTarget = target;
        _pending = true;
        return true;
    }

    /// <summary>Follows <paramref name="path"/> (copied) from where the agent stands; false for an invalid or empty path.</summary>
    public bool SetPath(NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Sync();
        _pending = false;
        if (path.Status == NavMeshPathStatus.Invalid || path.CornerList.Count == 0)
        {
            ClearPath();
            return false;
        }
        _path.CopyFrom(path);
        _next = _path.CornerList.Count > 1 ? 1 : 0;
        _hasPath = true;
        _destination = _path.CornerList[^1];
        return true;
    }

    /// <summary>Drops the path (and a pending one); the agent stops where it is.</summary>
    public void ResetPath()
    {
        _pending = false;
        ClearPath();
    }

    /// <summary>Computes a path from the agent to <paramref name="target"/> into <paramref name="path"/>, without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Sync();
        World.Graph.FindPath(_position, target, NavMesh.OnMeshDistance, path);
        return path.Status != NavMeshPathStatus.Invalid;
    }

    /// <summary>Puts the agent at <paramref name="position"/> (on the nearest mesh point when one is close), dropping its path.</summary>
    /// <returns>Whether the agent is now on the mesh.</returns>
    public bool Warp(Vector3 position)
    {
        _placed = true;
        var onMesh = World.Graph.TryNearest(position, NavMesh.OnMeshDistance, out _, out var snapped);
        _position = onMesh ? snapped : position;
        // Without a path the agent's destination is where it stands.
        _destination = _position;
        _onLink = false;
        _pending = false;
        ClearPath();
        Write();
        return onMesh;
    }

    /// <summary>Ends the crossing of the current link: the agent stands at its far end and walks on.</summary>
    public void CompleteOffMeshLink()
    {
        if (!_onLink) return;
        _onLink = false;
        _position = _linkEnd;
        _next = _linkSegment + 2;
        if (_next >= _path.CornerList.Count) ClearPath();
        Write();
    }

    internal void OnMeshRebuilt()
    {
        if (!_placed) return;
        _onLink = false;
        _pending = _hasPath || _pending;
        if (_hasPath) _pendingTarget = _destination;
        ClearPath();
    }

    internal void Step(NavMeshGraph graph, float dt)
    {
        Sync();
        if (_pending && !_onLink)
        {
            _pending = false;
            graph.FindPath(_position, _pendingTarget, NavMesh.OnMeshDistance, _path);
            if (_path.Status == NavMeshPathStatus.Invalid || _path.CornerList.Count == 0) ClearPath();
            else
            {
                _hasPath = true;
                _next = _path.CornerList.Count > 1 ? 1 : 0;
                _destination = _path.CornerList[^1];
            }
        }
        if (_onLink) StepLink(dt);
        else if (_hasPath && !_stopped) StepPath(dt);
        else Halt();
        if (_velocity != Vector3.Zero && dt > 0f) Turn(dt);
        Write();
    }

    private void StepLink(float dt)
    {
        if (!AutoTraverseOffMeshLink || _stopped)
        {
            Halt();
            return;
        }
        var before = _position;
        var to = _linkEnd - _position;
        var d = to.Length();
        var step = MathF.Max(Speed, 0f) * dt;
        if (d <= step)
        {
            CompleteOffMeshLink();
            _velocity = dt > 0f ? (_position - before) / dt : Vector3.Zero;
            if (!_hasPath) Halt();
            return;
        }
        _position += to / d * step;
        _velocity = dt > 0f ? (_position - before) / dt : Vector3.Zero;
    }

    private void StepPath(float dt)
    {
        var remaining = RemainingDistance;
        var free = remaining - MathF.Max(StoppingDistance, 0f);
        if (StoppingDistance > 0f && free <= Arrived)
        {
            Halt();
            return;
        }
        var top = MathF.Max(Speed, 0f);
        if (AutoBraking) top = MathF.Min(top, MathF.Sqrt(2f * MathF.Max(Acceleration, 1e-3f) * MathF.Max(free, 0f)));
        _speed = _speed < top ? MathF.Min(top, _speed + MathF.Max(Acceleration, 0f) * dt) : top;
        var budget = _speed * dt;
        if (StoppingDistance > 0f) budget = MathF.Min(budget, free);
        var before = _position;
        var corners = _path.CornerList;
        while (budget > 0f && _next < corners.Count)
        {
            var corner = corners[_next];
            var to = corner - _position;
            var d = to.Length();
            if (d > budget)
            {
                _position += to / d * budget;
                budget = 0f;
                break;
            }
            _position = corner;
            budget -= d;
            if (_next < _path.SegmentLinks.Count && _path.SegmentLinks[_next] >= 0)
            {
                _onLink = true;
                _linkSegment = _next;
                _linkStart = corner;
                _linkEnd = corners[_next + 1];
                break;
            }
            _next++;
        }
        if (!_onLink && _next >= corners.Count)
        {
            // Arrival.
            ClearPath();
            Halt();
            return;
        }
        _velocity = dt > 0f ? (_position - before) / dt : Vector3.Zero;
        if (_onLink && _velocity == Vector3.Zero) _speed = 0f;
    }

    private void Turn(float dt)
    {
        if (!UpdateRotation) return;
        var flat = new Vector2(_velocity.X, _velocity.Z);
        if (flat.LengthSquared() < 1e-10f) return;
        var want = MathF.Atan2(flat.X, flat.Y);
        var forward = Transform.Forward;
        var have = MathF.Atan2(forward.X, forward.Z);
        var delta = want - have;
        while (delta > MathF.PI) delta -= MathF.Tau;
        while (delta < -MathF.PI) delta += MathF.Tau;
        var max = MathF.Max(AngularSpeed, 0f) * MathF.PI / 180f * dt;
        var yaw = have + Math.Clamp(delta, -max, max);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    private void Halt()
    {
        _velocity = Vector3.Zero;
        _speed = 0f;
    }

    private void ClearPath()
    {
        _hasPath = false;
        _next = 0;
        _path.CornerList.Clear();
        _path.SegmentLinks.Clear();
        Halt();
    }

    // The first use places the agent (on the mesh when it is close); later, a transform moved by someone else moves the agent.
    private void Sync()
    {
        if (!_placed)
        {
            _placed = true;
            _position = Transform.Position;
            if (World.Graph.TryNearest(_position, NavMesh.OnMeshDistance, out _, out var snapped)) _position = snapped;
            _destination = _position;
            Write();
            return;
        }
        if (UpdatePosition && Vector3.DistanceSquared(Transform.Position, _written) > 1e-10f)
        {
            _position = Transform.Position;
            _written = _position;
        }
    }

    private void Write()
    {
        if (!UpdatePosition) return;
        Transform.Position = _position;
        _written = Transform.Position;
    }

    protected internal override void OnEnable()
    {
        var agents = World.Agents;
        if (!agents.Contains(this)) agents.Add(this);
    }

    protected internal override void OnDisable()
    {
        Runtime.Current?.NavigationWorld.Agents.Remove(this);
        _pending = false;
        _onLink = false;
        ClearPath();
        _placed = false;
    }
}
