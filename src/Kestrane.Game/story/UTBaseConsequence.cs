using System.Numerics;

/// <summary>A consequence drawn for the passive character.</summary>
public abstract class UTBaseConsequence : KstObject
{
    /// <summary>The kind of a consequence.</summary>
    public enum eUTConsequence
    {
        none = 0,
        deadEnd = 1,
        pp = 2,
        bad = 3,
    }

    /// <summary>A mino damage waits to be shown on the moon gauge.</summary>
    public static bool isPendingMinoDamageFeedback;

    /// <summary>The long dialogs of the consequence.</summary>
    public List<DbDialogAnnexeSection> longSections = [];

    /// <summary>The flash dialogs of the consequence.</summary>
    public List<DbDialogAnnexeSection> flashSections = [];

    public virtual List<DbDialogAnnexeSection> getFlashSections() => flashSections;

    public abstract eUTConsequence getConsequenceType();

    /// <summary>Where the avatar is placed for the consequence; none when it is not moved.</summary>
    public virtual Vector3? getSpawnPoint() => null;

    public void destroyOnNextFrame() => waitOneFrameThenDoAction(() => Destroy(this));
}
