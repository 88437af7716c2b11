/*
 * Pairs each map situation with a mixer snapshot and a transition time. A caller passes a state to
 * callSnapshot, which looks up the pair through getTransition, starts the mixer moving and records
 * the change in currentSnapshot and lastSnapshot. The build step copies the menu snapshot out of
 * its pair, so onMenu has to be filled in before then.
 */
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Audio;

namespace Kestrane.Game.Sound;

/// <summary>The mixer snapshot of each map situation for one main character.</summary>
public class SndActMap : SndObject
{
    public enum MapSnapshotStates
    {
        MAP_FOCUS = 0,
        DIALOG = 1,
        VIGNETTING = 2,
        CLOSE = 3,
        BAD_MAP = 4,
        MENU = 5,
        CRYSTAL = 6,
    }

    /// <summary>A snapshot and the time to reach it.</summary>
    public struct SnapshotTransition
    {
        public AudioMixerSnapshot? snapshot;
        public float transitionLength;
    }

    public eMainPerso persoTarget;
    public SnapshotTransition onMapOpen;
    public SnapshotTransition onMapDialog;
    public SnapshotTransition onMapVignetting;
    public SnapshotTransition onMapClose;
    public SnapshotTransition onBadMap;
    public SnapshotTransition onMenu;
    public SnapshotTransition onCrystal;
    public AudioMixerSnapshot? menuSnapshot;
    public AudioMixerSnapshot? lastSnapshot;
    public AudioMixerSnapshot? currentSnapshot;

    public override void build()
    {
        base.build();
        menuSnapshot = onMenu.snapshot;
    }

    public SnapshotTransition getTransition(MapSnapshotStates state) => state switch
    {
        MapSnapshotStates.MAP_FOCUS => onMapOpen,
        MapSnapshotStates.DIALOG => onMapDialog,
        MapSnapshotStates.VIGNETTING => onMapVignetting,
        MapSnapshotStates.CLOSE => onMapClose,
        MapSnapshotStates.BAD_MAP => onBadMap,
        MapSnapshotStates.MENU => onMenu,
        MapSnapshotStates.CRYSTAL => onCrystal,
        _ => throw new ArgumentOutOfRangeException(nameof(state), state, null),
    };

    public virtual void callSnapshot(MapSnapshotStates state)
    {
        var transition = getTransition(state);
        // A situation with no snapshot leaves the mixer and both recorded snapshots as they were.
        if (transition.snapshot is null)
        {
            Debug.LogWarning(getSoundStamp() + " no state?", this);
            return;
        }
        transition.snapshot.TransitionTo(transition.transitionLength);
        // The old current is saved before being overwritten: MAP_FOCUS then DIALOG leaves
        // onMapOpen's snapshot as last and onMapDialog's as current. Repeating a state makes both
        // the same.
        lastSnapshot = currentSnapshot;
        currentSnapshot = transition.snapshot;
    }
}
