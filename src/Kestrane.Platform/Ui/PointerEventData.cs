using System.Numerics;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Ui;

/// <summary>The state of one pointer (a finger or the mouse) as the event system tracks it. Positions are screen pixels, y up.</summary>
public sealed class PointerEventData
{
    internal readonly List<GameObject> Hovered = [];

    internal PointerEventData(int pointerId) => PointerId = pointerId;

    /// <summary>The finger id (0 is the left mouse button when there are no real touches).</summary>
    public int PointerId { get; }

    /// <summary>Where the pointer is.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Whether the pointer is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Whether a drag is under way.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>Whether releasing now would count as a click.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Number of quick taps in a row.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>The topmost UI object under the pointer this frame, or null.</summary>
    public GameObject? CurrentTarget { get; internal set; }

    /// <summary>The object that received the pointer-enter (the hovered target).</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The object that handles the current press (down, up and click).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object that receives the drag events of the current press.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>Whether a handler marked the event as used.</summary>
    public bool Used { get; private set; }

    /// <summary>Marks the event as used.</summary>
    public void Use() => Used = true;

    internal void Reset() => Used = false;
}
