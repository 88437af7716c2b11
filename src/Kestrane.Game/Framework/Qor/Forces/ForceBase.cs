/*
 * Gives its subclasses a shared cycle: update() runs compute(), which may rewrite _force, and
 * getValue() reads the result, as zero while the force is inactive. Inactivity only hides the
 * value; update() still runs compute().
 */
using System.Numerics;
using Kestrane.Platform.Scenes;
using qor.capacities;

namespace qor.forces;

/// <summary>A named force of a movement capacity, stepped once per update; a once-force acts during one update only.</summary>
public abstract class ForceBase
{
    protected string _name;
    protected bool _isActive = true;
    protected GameObject? _owner;
    protected CapacityMovement? _movement;
    protected bool _once;
    protected bool _applied;
    protected Vector2 _force;

    protected ForceBase(string name, bool once)
    {
        _name = name;
        _once = once;
    }

    public bool IsActive { get => _isActive; set => _isActive = value; }

    public string Name => _name;

    public void assignOwner(GameObject newOwner)
    {
        _owner = newOwner;
        _movement = newOwner.GetComponent<CapacityMovement>();
    }

    public bool canApply() => !(_once && _applied);

    public void update()
    {
        if (_once)
        {
            // The first update sets _applied and computes, so needToBeRemoved() is true from then
            // on while getValue() still gives the force; a second update zeroes it.
            if (_applied)
            {
                _force = Vector2.Zero;
                return;
            }
            _applied = true;
        }
        compute();
    }

    public Vector2 getValue() => _isActive ? _force : Vector2.Zero;

    protected abstract void compute();

    public virtual bool needToBeRemoved() => _once && _applied;
}
