/*
 * Binds an animation clip to the scene objects below one root, so that playing it needs no further
 * lookups by path. The constructor resolves each curve and sprite track to a target object and
 * drops those without one, which leaves arrays that pair targets with their tracks. Sample then
 * turns a state time into clip time and writes curve values and sprites to those targets, while
 * FireEvents works on the unwrapped state times and writes no pose. The two are independent, so a
 * caller that wants both must call both. Targets are looked up at construction alone, so objects
 * or components added later need a new instance.
 */
using System.Numerics;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Platform.Animation;

/// <summary>A clip resolved against the objects of one animated root: samples its curves and sprite frames onto them
/// and fires its events on the root. Targets that are missing are reported once, at binding, and skipped.</summary>
internal sealed class BoundAnimationClip
{
    /// <summary>
    /// Runs parallel to _curves: the target at an index belongs to the curve at the same index.
    /// Skipped curves leave no gap, so these indexes can differ from those in Clip.Curves.
    /// </summary>
    private readonly object[] _curveTargets;
    private readonly AnimationCurveBinding[] _curves;
    /// <summary>
    /// Parallel to _sprites in the same way; each entry is a SpriteRenderer or an Image, which the
    /// cast in Sample relies on.
    /// </summary>
    private readonly object[] _spriteTargets;
    private readonly SpriteKeyTrack[] _sprites;

    public BoundAnimationClip(AnimationClip clip, GameObject root)
    {
        Clip = clip;
        Root = root;
        var targets = new List<object>();
        var curves = new List<AnimationCurveBinding>();
        foreach (var c in clip.Curves)
        {
            if (Resolve(root, c.Path, c.Component, clip) is not { } target) continue;
            targets.Add(target);
            curves.Add(c);
        }
        _curveTargets = [.. targets];
        _curves = [.. curves];
        // The list can be reused because the curve targets were already copied into their own
        // array.
        targets.Clear();
        var sprites = new List<SpriteKeyTrack>();
        foreach (var s in clip.SpriteTracks)
        {
            if (Resolve(root, s.Path, s.Component, clip) is not { } target) continue;
            // Resolve accepts any Graphic, since colour curves work on all of them, but a sprite
            // can be shown only by an Image. Letting another kind through would make the cast in
            // Sample throw.
            if (s.Component == AnimatedComponent.Graphic && target is not Image)
            {
                Log.Warning($"Clip '{clip.Name}' shows sprites on '{s.Path}' under '{root.Name}', which has no Image.", root);
                continue;
            }
            targets.Add(target);
            sprites.Add(s);
        }
        _spriteTargets = [.. targets];
        _sprites = [.. sprites];
    }

    public AnimationClip Clip { get; }

    public GameObject Root { get; }

    /// <summary>The clip's own time for a state time: wrapped for a looping clip, held at the ends otherwise.</summary>
    public float LocalTime(double time)
    {
        // The wrap is computed in double and narrowed to float last, so a state that has looped
        // for a long time keeps its precision.
        double length = Clip.Length;
        if (Clip.IsLooping)
        {
            var t = time % length;
            // The remainder takes the sign of the time, so negative times are shifted up by one
            // length: with a length of 2, a time of 5 gives 1 and -0.5 gives 1.5. A time of
            // exactly 2 gives 0, the start of the next cycle.
            return (float)(t < 0 ? t + length : t);
        }
        return (float)Math.Clamp(time, 0, length);
    }

    /// <summary>Writes the pose at a state time, blended over the current values by <paramref name="weight"/>; on/off values
    /// (active flags, sprites) switch once the weight reaches one half.</summary>
    public void Sample(double time, float weight = 1f)
    {
        var t = LocalTime(time);
        for (var i = 0; i < _curves.Length; i++)
        {
            var binding = _curves[i];
            var value = binding.Curve.Evaluate(t);
            if (binding.Property == AnimatedProperty.Active)
            {
                // Active flags are handled here and never reach Get or Set, whose default branch
                // would try to cast the GameObject to a Graphic.
                if (weight >= 0.5f) ((GameObject)_curveTargets[i]).SetActive(value >= 0.5f);
                continue;
            }
            // Blends from whatever the target holds now: a current 2, a curve value of 10 and a
            // weight of 0.25 give 4. The result therefore depends on what was written before, so
            // in a cross-fade the base pose has to be sampled first. A weight of 1 or more skips
            // the read and writes the curve value as it is.
            if (weight < 1f) value = Get(_curveTargets[i], binding) + (value - Get(_curveTargets[i], binding)) * weight;
            Set(_curveTargets[i], binding, value);
        }
        if (weight < 0.5f) return;
        for (var i = 0; i < _sprites.Length; i++)
        {
            var sprite = _sprites[i].SpriteAt(t);
            if (_spriteTargets[i] is SpriteRenderer sr) sr.Sprite = sprite;
            else ((Image)_spriteTargets[i]).Sprite = sprite;
        }
    }

    /// <summary>Fires the events whose times a state passed from <paramref name="from"/> to <paramref name="to"/> seconds
    /// (after <paramref name="from"/>, or at it too with <paramref name="includeFrom"/>; up to and at <paramref name="to"/>).</summary>
    public void FireEvents(double from, double to, bool includeFrom)
    {
        var events = Clip.Events;
        // Equal times are let through, so a step of no length can still fire an event at that
        // instant when includeFrom is set.
        if (events.Count == 0 || to < from) return;
        double length = Clip.Length;
        if (!Clip.IsLooping)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                // Excluding the start and including the end lets consecutive steps share a
                // boundary without firing its event twice.
                if ((e.Time > from || includeFrom && e.Time == from) && e.Time <= to) AnimationEventDispatcher.Fire(Root, e, Clip);
            }
            return;
        }
        var firstCycle = Math.Floor(from / length);
        // One call covers at most three cycles, however long the step. With a length of 1, going
        // from 0.5 to 10.2 visits cycles 0 to 2 and fires nothing from the later ones.
        var lastCycle = Math.Min(Math.Floor(to / length), firstCycle + 2);
        for (var cycle = firstCycle; cycle <= lastCycle; cycle++)
        {
            var start = cycle * length;
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                // An event at the clip's end is the same instant as one at the next cycle's start.
                if (e.Time >= length) continue;
                // Moves the event onto the state's unwrapped time line. With a length of 2 and an
                // event at 0.5, a step from 1.9 to 4.6 tests 0.5, 2.5 and 4.5 and fires the last
                // two.
                var at = start + e.Time;
                if ((at > from || includeFrom && at == from) && at <= to) AnimationEventDispatcher.Fire(Root, e, Clip);
            }
        }
    }

    /// <summary>
    /// Returns the object that Get and Set will cast, or null after logging a warning, which makes
    /// the constructor skip the track. An empty path means the root itself.
    /// </summary>
    private static object? Resolve(GameObject root, string path, AnimatedComponent component, AnimationClip clip)
    {
        var transform = path.Length == 0 ? root.Transform : root.Transform.Find(path);
        if (transform is null)
        {
            Log.Warning($"Clip '{clip.Name}' animates '{path}', which is not below '{root.Name}'.", root);
            return null;
        }
        var go = transform.GameObject;
        object? target = component switch
        {
            AnimatedComponent.Transform => transform,
            AnimatedComponent.RectTransform => go.GetComponent<RectTransform>(),
            AnimatedComponent.GameObject => go,
            AnimatedComponent.SpriteRenderer => go.GetComponent<SpriteRenderer>(),
            AnimatedComponent.Graphic => go.GetComponent<Graphic>(),
            AnimatedComponent.CanvasGroup => go.GetComponent<CanvasGroup>(),
            AnimatedComponent.Renderer => go.GetComponent<Renderer>(),
            _ => null,
        };
        if (target is null) Log.Warning($"Clip '{clip.Name}' animates a {component} on '{go.Name}', which has none.", root);
        return target;
    }

    /// <summary>
    /// Reads the value a partial blend starts from. The casts expect the binding's property to suit
    /// the component that Resolve looked up; a mismatch throws.
    /// </summary>
    private static float Get(object target, AnimationCurveBinding b)
    {
        switch (b.Property)
        {
            case AnimatedProperty.LocalPositionX: return ((Transform)target).LocalPosition.X;
            case AnimatedProperty.LocalPositionY: return ((Transform)target).LocalPosition.Y;
            case AnimatedProperty.LocalPositionZ: return ((Transform)target).LocalPosition.Z;
            case AnimatedProperty.LocalScaleX: return ((Transform)target).LocalScale.X;
            case AnimatedProperty.LocalScaleY: return ((Transform)target).LocalScale.Y;
            case AnimatedProperty.LocalScaleZ: return ((Transform)target).LocalScale.Z;
            case AnimatedProperty.LocalEulerAnglesX: return ((Transform)target).LocalEulerAngles.X;
            case AnimatedProperty.LocalEulerAnglesY: return ((Transform)target).LocalEulerAngles.Y;
            case AnimatedProperty.LocalEulerAnglesZ: return ((Transform)target).LocalEulerAngles.Z;
            case AnimatedProperty.AnchoredPositionX: return ((RectTransform)target).AnchoredPosition.X;
            case AnimatedProperty.AnchoredPositionY: return ((RectTransform)target).AnchoredPosition.Y;
            case AnimatedProperty.SizeDeltaX: return ((RectTransform)target).SizeDelta.X;
            case AnimatedProperty.SizeDeltaY: return ((RectTransform)target).SizeDelta.Y;
            case AnimatedProperty.Alpha: return ((CanvasGroup)target).Alpha;
            case AnimatedProperty.MaterialFloat:
                var m = ((Renderer)target).Material;
                // Without a material or the named property the blend starts from 0, so a curve
                // value of 1 at weight 0.25 becomes 0.25.
                return m is not null && m.HasProperty(b.MaterialProperty!) ? m.GetFloat(b.MaterialProperty!) : 0f;
            default:
                var c = ColorOf(target);
                return b.Property switch
                {
                    AnimatedProperty.ColorR => c.R,
                    AnimatedProperty.ColorG => c.G,
                    AnimatedProperty.ColorB => c.B,
                    _ => c.A,
                };
        }
    }

    /// <summary>
    /// Counterpart of Get, and both must handle the same properties. For vectors and colours it
    /// changes one component of a copy and assigns the whole back, so separate curves for X and Y
    /// on one target add up instead of overwriting each other.
    /// </summary>
    private static void Set(object target, AnimationCurveBinding b, float v)
    {
        switch (b.Property)
        {
            case AnimatedProperty.LocalPositionX: { var t = (Transform)target; var p = t.LocalPosition; p.X = v; t.LocalPosition = p; break; }
            case AnimatedProperty.LocalPositionY: { var t = (Transform)target; var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; break; }
            case AnimatedProperty.LocalPositionZ: { var t = (Transform)target; var p = t.LocalPosition; p.Z = v; t.LocalPosition = p; break; }
            case AnimatedProperty.LocalScaleX: { var t = (Transform)target; var p = t.LocalScale; p.X = v; t.LocalScale = p; break; }
            case AnimatedProperty.LocalScaleY: { var t = (Transform)target; var p = t.LocalScale; p.Y = v; t.LocalScale = p; break; }
            case AnimatedProperty.LocalScaleZ: { var t = (Transform)target; var p = t.LocalScale; p.Z = v; t.LocalScale = p; break; }
            case AnimatedProperty.LocalEulerAnglesX: { var t = (Transform)target; var p = t.LocalEulerAngles; p.X = v; t.LocalEulerAngles = p; break; }
            case AnimatedProperty.LocalEulerAnglesY: { var t = (Transform)target; var p = t.LocalEulerAngles; p.Y = v; t.LocalEulerAngles = p; break; }
            case AnimatedProperty.LocalEulerAnglesZ: { var t = (Transform)target; var p = t.LocalEulerAngles; p.Z = v; t.LocalEulerAngles = p; break; }
            case AnimatedProperty.AnchoredPositionX: { var t = (RectTransform)target; var p = t.AnchoredPosition; p.X = v; t.AnchoredPosition = p; break; }
            case AnimatedProperty.AnchoredPositionY: { var t = (RectTransform)target; var p = t.AnchoredPosition; p.Y = v; t.AnchoredPosition = p; break; }
            case AnimatedProperty.SizeDeltaX: { var t = (RectTransform)target; var p = t.SizeDelta; p.X = v; t.SizeDelta = p; break; }
            case AnimatedProperty.SizeDeltaY: { var t = (RectTransform)target; var p = t.SizeDelta; p.Y = v; t.SizeDelta = p; break; }
            case AnimatedProperty.Alpha: ((CanvasGroup)target).Alpha = v; break;
            case AnimatedProperty.MaterialFloat: ((Renderer)target).Material?.SetFloat(b.MaterialProperty!, v); break;
            default:
                var c = ColorOf(target);
                c = b.Property switch
                {
                    AnimatedProperty.ColorR => c with { R = v },
                    AnimatedProperty.ColorG => c with { G = v },
                    AnimatedProperty.ColorB => c with { B = v },
                    _ => c with { A = v },
                };
                if (target is SpriteRenderer sr) sr.Color = c;
                else ((Graphic)target).Color = c;
                break;
        }
    }

    /// <summary>
    /// SpriteRenderer and Graphic share no colour member that this code uses, so the type is tested
    /// here and again when Set writes the colour back.
    /// </summary>
    private static Color ColorOf(object target) => target is SpriteRenderer sr ? sr.Color : ((Graphic)target).Color;
}
