/*
 * Names seven mixer situations by fixed number and offers an overridable hook that does nothing in
 * this base form.
 */
using Kestrane.Platform.Scenes;

/// <summary>The mixer snapshots per situation and character.</summary>
public class SndActMap : Behaviour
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

    public virtual void callSnapshot(MapSnapshotStates state) { }
}
