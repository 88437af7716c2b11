using System.Globalization;
using Kestrane.Game.Map.Points;

namespace Kestrane.Game.Dialog;

/// <summary>
/// A dialog choice offered or made, saved by its passage point, section and letter; labelled "ch1_the_ppo3_2_b".
/// Its line is always -1. In the saved file its own member comes first: choice, then pp, section, line.
/// </summary>
[Serializable]
public class KstDialogChoice : KstDialogLine
{
    /// <summary>The letter of a choice; its name is written in choice uids.</summary>
    public enum eDialogChoice
    {
        a = 0,
        b = 1,
    }

    public eDialogChoice choice;

    public KstDialogChoice(KstPassagePoint pp, int section, eDialogChoice choice) : base(pp, section, -1) => this.choice = choice;

    public override string ToString() => string.Concat(pp.getLabel(), "_", section.ToString(CultureInfo.InvariantCulture), "_", choice.ToString());

    public override string getLabel() => ToString();

    /// <summary>A new choice on the same point object (shared, not copied).</summary>
    public override object Clone() => new KstDialogChoice(pp, section, choice);
}
