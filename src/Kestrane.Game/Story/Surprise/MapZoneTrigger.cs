/*
 * Waits for an object tagged Avatar to enter the zone: OnTriggerEnter raises a flag that the
 * resolver polls each frame.
 */
using System.Collections;
using Kestrane.Game.Engine;
using Kestrane.Platform.Physics;

namespace Kestrane.Game.Story.Surprise;

/// <summary>Resolves checked when the avatar enters the zone while the trigger resolves.</summary>
public class MapZoneTrigger : SurpriseEventTrigger, ITriggerListener
{
    public Collider? zoneCollider;
    public bool avatarHasEnteredZone;

    public override void init()
    {
        base.init();
        if (zoneCollider is null) Debug.LogError("Missing collider", this);
        // Cleared on each re-arm, so a new entry is needed.
        avatarHasEnteredZone = false;
        isLocal = true;
    }

    public void OnTriggerEnter(Collider other)
    {
        // Entries made while the trigger is not resolving are ignored.
        if (isResolving && other.GameObject.CompareTag("Avatar")) avatarHasEnteredZone = true;
    }

    protected override IEnumerator checkTriggerResolver()
    {
        while (!avatarHasEnteredZone) yield return null;
    }
}
