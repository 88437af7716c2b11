using System.Numerics;
using Kestrane.Game.Story.Consequences;

namespace Kestrane.Game.State;

public partial class KstSaveState
{
    /// <summary>A consequence drawn for the passive character and not yet played; labelled by its kind.</summary>
    [Serializable]
    public class KstConsequence : KstSaveEntity
    {
        public UTBaseConsequence.eUTConsequence consequenceType;
        public List<string> flashSectionsUids = [];
        public List<string> longSectionsUids = [];
        public Vector3 deadEndPosition;
        public bool deadEndIsRightOriented;
        public Vector2 deadEndAvatarOffset;
        public string? deadEndFlashSectionUid;
        public int ppIndex;

        public override string ToString() => consequenceType.ToString();
    }
}
