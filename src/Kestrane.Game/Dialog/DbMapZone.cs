namespace Kestrane.Game.Dialog;

/// <summary>One zone of a chapter map: its main passage point (ppo) and its secondary ones (ppfs).</summary>
public class DbMapZone
{
    /// <summary>The ppo's pp id (such as ppo3); display only.</summary>
    public string ppoUid = "";

    private DbDialogPassagePoint? ppo;

    public DbDialogPassagePoint[] ppfs = [];

    /// <summary>The zone's ppo; writing a point refreshes <see cref="ppoUid"/>.</summary>
    public DbDialogPassagePoint? Ppo
    {
        get => ppo;
        set
        {
            ppo = value;
            if (value is not null) ppoUid = DbDialogUidHelper.generatePpId(value.ppType, value.ppIndex);
        }
    }

    public void updatePpoUidForDebug() => Ppo = ppo;
}
