using System.Globalization;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;

namespace Kestrane.Game.Dialog;

/// <summary>A dialog line shown, saved by its passage point, section and line; labelled "ch1_the_ppo3_2_1".</summary>
[Serializable]
public class KstDialogLine : KstSaveEntity, ICloneable
{
    public KstPassagePoint pp;
    public int section;
    public int line;

    public KstDialogLine(KstPassagePoint pp, int section, int line)
    {
        ArgumentNullException.ThrowIfNull(pp);
        this.pp = pp;
        this.section = section;
        this.line = line;
    }

    public override string ToString() => string.Concat(
        pp.getLabel(), "_", section.ToString(CultureInfo.InvariantCulture), "_", line.ToString(CultureInfo.InvariantCulture));

    public override string getLabel() => ToString();

    public string uid() => getLabel();

    /// <summary>A new line on the same point object (shared, not copied).</summary>
    public virtual object Clone() => new KstDialogLine(pp, section, line);
}
