/// <summary>One zone of a chapter map: its main passage point and its secondary ones, in order.</summary>
public class DbMapZone
{
    public string ppoUid = "";
    public DbDialogPassagePoint? ppo;
    public DbDialogPassagePoint[] ppfs = [];

    /// <summary>The zone's main passage point; setting one refreshes <see cref="ppoUid"/> with its pp id.</summary>
    public DbDialogPassagePoint? Ppo
    {
        get => ppo;
        set
        {
            ppo = value;
            if (value != null) ppoUid = KstEnums.ppTypeAndIdxToPpId(value.ppType, value.ppIndex);
        }
    }
}
