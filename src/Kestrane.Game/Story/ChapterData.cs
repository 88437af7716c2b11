using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.State;

namespace Kestrane.Game.Story;

/// <summary>The authored data of one chapter: tiles each character never sees, its dead ends, and the map-local
/// positions of each character's ppfs and ppo 0.</summary>
public class ChapterData : KstSettings
{
    /// <summary>Dead ends tied to one step of the progress through the ppos.</summary>
    [Serializable]
    public class DeadEndZone
    {
        public int ppoZoneIndex = 1;
        public List<DeadEnd> deadEnds = [];
    }

    /// <summary>A place of the map where the passive character may be stranded; its flash section's uid names it.</summary>
    [Serializable]
    public class DeadEnd
    {
        /// <summary>Map-local.</summary>
        public Vector3 position;
        public bool isRightOriented;

        /// <summary>Offset of the avatar in the dead-end media.</summary>
        public Vector2 avatarOffset;
        public DbDialogAnnexeSection? flashSection;

        public string? uid() => flashSection?.uid;

        public override string ToString() => flashSection?.uid ?? "";
    }

    /// <summary>The map-local position of one ppf, named by its uid ("ch1_the_ppf3").</summary>
    [Serializable]
    public class PpfPosition
    {
        public string ppfUid = "";
        public Vector3 localPosition;
    }

    public eChapter chapter;

    /// <summary>Map tiles (column, row) never loaded while Thesee plays.</summary>
    public List<int[]> theseeExcludedTiles = [];

    /// <summary>Map tiles (column, row) never loaded while Asterion plays.</summary>
    public List<int[]> asterionExcludedTiles = [];

    /// <summary>Orthographic size framing the avatar at a dead end.</summary>
    public float deadEndsCameraSize = 15f;

    public List<DeadEndZone> theseeDeadEndZones = [];
    public List<DeadEndZone> asterionDeadEndZones = [];
    public List<PpfPosition> theseePpfsLocalPositions = [];
    public List<PpfPosition> asterionPpfsLocalPositions = [];
    public Vector3 theseePpo0LocalPosition;
    public Vector3 asterionPpo0LocalPosition;
}
