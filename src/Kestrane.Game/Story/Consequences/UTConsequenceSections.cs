using Kestrane.Game.Dialog;

namespace Kestrane.Game.Story.Consequences;

/// <summary>The flash and long dialog sections of one consequence kind.</summary>
[Serializable]
public class UTConsequenceSections
{
    public UTBaseConsequence.eUTConsequence type;
    public List<DbDialogAnnexeSection> flashSections = [];
    public List<DbDialogAnnexeSection> longSections = [];
}
