using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Ui;

/// <summary>Keeps at most one of its toggles on.</summary>
[Kestrane.Platform.Serialization.SerializeProperties]
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = [];

    /// <summary>Whether every toggle may be off at once.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>The toggles of the group.</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle? ActiveToggle
    {
        get
        {
            foreach (var t in _toggles)
                if (t.IsOn && !t.IsDestroyed) return t;
            return null;
        }
    }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal void NotifyOn(Toggle toggle)
    {
        foreach (var other in _toggles.ToArray())
            if (other != toggle && other.IsOn && !other.IsDestroyed) other.ForceOff();
    }

    internal bool IsOnlyOn(Toggle toggle)
    {
        foreach (var t in _toggles)
            if (t != toggle && t.IsOn && !t.IsDestroyed) return false;
        return true;
    }
}
