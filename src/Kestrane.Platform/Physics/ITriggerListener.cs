namespace Kestrane.Platform.Physics;

/// <summary>
/// Implemented by behaviours that want trigger events. Each physics step (before Update) tells the enabled behaviours on
/// both objects of a pair (the collider's object, and the body's object when it differs) that the other collider entered,
/// stays in or left. A pair ends with an exit when one collider stops overlapping, is disabled or is destroyed.
/// </summary>
public interface ITriggerListener
{
    /// <summary>The other collider began to overlap.</summary>
    void OnTriggerEnter(Collider other) { }

    /// <summary>The other collider still overlaps, once per step after the one it entered in.</summary>
    void OnTriggerStay(Collider other) { }

    /// <summary>The other collider no longer overlaps.</summary>
    void OnTriggerExit(Collider other) { }
}
