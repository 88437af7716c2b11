namespace Kestrane.Game.Story.Consequences;

/// <summary>The consequence kinds of one chapter, in draw order.</summary>
[Serializable]
public class UTConsequenceInfos
{
    public List<UTConsequenceInfo> consequencesInfos = [];
}
