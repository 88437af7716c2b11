/*
 * Keeps the enabled 3D and 2D colliders in the order of their sequence numbers and turns overlaps
 * between 3D colliders into trigger events. Each step copies the live 3D colliders with their
 * shapes and bodies into a list of entries, pairs them up, and compares the result with the pairs
 * of the step before. A new pair gives an enter, a repeated one a stay, and a vanished one an
 * exit. The current and previous buffers then change places, so the comparison depends on one step
 * fully finishing before the next starts.
 */
using System.Runtime.CompilerServices;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Physics;

/// <summary>
/// The enabled colliders of one runtime and the trigger pairs found at the last step. <see cref="Step"/> runs once per
/// frame, before Update: it finds which colliders of bodies overlap trigger volumes (or which triggers of bodies overlap
/// any collider), then sends the exits, enters and stays. A steady step allocates nothing.
/// </summary>
internal sealed class PhysicsWorld
{
    private enum TriggerEvent
    {
        Enter,
        Stay,
        Exit,
    }

    private readonly struct Pair(Collider a, Collider b) : IEquatable<Pair>
    {
        public readonly Collider A = a;
        public readonly Collider B = b;

        /// <summary>
        /// Order does not matter: if B gains a body between steps, the search may find (B, A) where
        /// it found (A, B) before, and that must count as a stay, not an exit and an enter.
        /// </summary>
        public bool Equals(Pair other) => (ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B)) || (ReferenceEquals(A, other.B) && ReferenceEquals(B, other.A));

        public override bool Equals(object? obj) => obj is Pair p && Equals(p);

        /// <summary>
        /// XOR gives the same result for both orders, which the order-free Equals requires for set
        /// lookups to work.
        /// </summary>
        public override int GetHashCode() => RuntimeHelpers.GetHashCode(A) ^ RuntimeHelpers.GetHashCode(B);
    }

    private struct Entry
    {
        public Collider Collider;
        public Rigidbody? Body;
        public ColliderShape Shape;
        public Bounds Bounds;
    }

    /// <summary>
    /// Refilled by each step; the pair search reads this copy, not the live collider list.
    /// </summary>
    private readonly List<Entry> _entries = [];
    private long _sequence;
    private List<Pair> _current = [];
    private List<Pair> _previous = [];
    /// <summary>
    /// The sets hold the same pairs as the lists: a set answers membership, a list fixes the order
    /// of the events.
    /// </summary>
    private HashSet<Pair> _currentSet = [];
    private HashSet<Pair> _previousSet = [];

    public List<Collider> Colliders { get; } = [];

    public List<Collider2D> Colliders2D { get; } = [];

    /// <summary>A list the queries borrow for sorting.</summary>
    public List<RaycastHit> Scratch { get; } = [];

    // Colliders keep the place of their first enabling, so switching one off and on (as a stacked point cast does)
    // does not change which of two equal hits wins.
    public void Add(Collider c)
    {
        // Zero means no number was given yet, so the counter starts at 1; 3D and 2D colliders draw
        // from the same counter.
        if (c.Sequence == 0) c.Sequence = ++_sequence;
        if (!Colliders.Contains(c)) Colliders.Insert(Place(Colliders, c.Sequence, static x => x.Sequence), c);
    }

    /// <summary>
    /// A pair with this collider stays in the previous pairs, so the next step finds it gone and
    /// sends the exit.
    /// </summary>
    public void Remove(Collider c) => Colliders.Remove(c);

    public void Add(Collider2D c)
    {
        if (c.Sequence == 0) c.Sequence = ++_sequence;
        if (!Colliders2D.Contains(c)) Colliders2D.Insert(Place(Colliders2D, c.Sequence, static x => x.Sequence), c);
    }

    /// <summary>
    /// Binary search for the first index whose sequence is not below the given one; the list must
    /// already be sorted. With 1, 3, 5 and sequence 4 it returns 2, just before the 5.
    /// </summary>
    private static int Place<T>(List<T> list, long sequence, Func<T, long> of)
    {
        var lo = 0;
        var hi = list.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (of(list[mid]) < sequence) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    public void Remove(Collider2D c) => Colliders2D.Remove(c);

    public void Step()
    {
        _entries.Clear();
        var anyBody = false;
        for (var i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            var shape = c.GetShape();
            var body = c.AttachedRigidbody;
            anyBody |= body is not null;
            _entries.Add(new Entry { Collider = c, Body = body, Shape = shape, Bounds = shape.Bounds });
        }

        // The swap left older pairs in these buffers, so they are emptied before the search, and
        // stay empty when no collider has a body.
        _current.Clear();
        _currentSet.Clear();
        if (anyBody) FindPairs();
        if (_current.Count == 0 && _previous.Count == 0) return;

        // Events go out only after the search is complete, so a listener that switches colliders
        // on or off cannot change this step's pairs.
        for (var i = 0; i < _current.Count; i++)
        {
            var p = _current[i];
            Dispatch(p, _previousSet.Contains(p) ? TriggerEvent.Stay : TriggerEvent.Enter);
        }
        for (var i = 0; i < _previous.Count; i++)
        {
            var p = _previous[i];
            if (!_currentSet.Contains(p)) Dispatch(p, TriggerEvent.Exit);
        }
        (_previous, _current) = (_current, _previous);
        (_previousSet, _currentSet) = (_currentSet, _previousSet);
    }

    private void FindPairs()
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var a = _entries[i];
            if (a.Body is null) continue;
            // Starts at 0, not i + 1, because a collider without a body is skipped as the outer
            // entry and may stand before the body that touches it.
            for (var j = 0; j < _entries.Count; j++)
            {
                if (j == i) continue;
                var b = _entries[j];
                // Colliders of one body never trigger each other.
                if (ReferenceEquals(a.Body, b.Body)) continue;
                // Two bodies meet once, from the lower index.
                if (b.Body is not null && j < i) continue;
                if (!a.Collider.IsTrigger && !b.Collider.IsTrigger) continue;
                // The box test comes first, so the exact shape test runs only for pairs whose
                // bounds meet.
                if (!Intersects(a.Bounds, b.Bounds) || !a.Shape.Overlaps(b.Shape)) continue;
                var pair = new Pair(a.Collider, b.Collider);
                if (_currentSet.Add(pair)) _current.Add(pair);
            }
        }
    }

    private static bool Intersects(Bounds a, Bounds b)
    {
        var amin = a.Min;
        var amax = a.Max;
        var bmin = b.Min;
        var bmax = b.Max;
        // Boxes that merely touch count as meeting: a maximum of 1 against a minimum of 1 passes.
        return amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;
    }

    private static void Dispatch(Pair p, TriggerEvent kind)
    {
        Send(p.A, p.B, kind);
        Send(p.B, p.A, kind);
    }

    private static void Send(Collider self, Collider other, TriggerEvent kind)
    {
        // A destroyed collider gets no event itself, but the other side of the pair is still told.
        if (self.IsDestroyed) return;
        var go = self.GameObject;
        SendTo(go, other, kind);
        var body = self.AttachedRigidbody;
        // The body's object also hears the event, unless it is the collider's own object, which
        // would otherwise be told twice.
        if (body is not null && !body.IsDestroyed && !ReferenceEquals(body.GameObject, go)) SendTo(body.GameObject, other, kind);
    }

    private static void SendTo(GameObject go, Collider other, TriggerEvent kind)
    {
        if (go.IsDestroyed) return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ITriggerListener listener || components[i] is not Behaviour { IsActiveAndEnabled: true } b) continue;
            try
            {
                switch (kind)
                {
                    case TriggerEvent.Enter: listener.OnTriggerEnter(other); break;
                    case TriggerEvent.Stay: listener.OnTriggerStay(other); break;
                    default: listener.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                // Catching per listener lets the remaining listeners and pairs get their events,
                // and lets the step reach its buffer swap.
                Log.Exception(ex, b);
            }
        }
    }
}
