using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Light;
using Kestrane.Game.State;

namespace Kestrane.Game.Story.Consequences;

/// <summary>A consequence drawn for the passive character: applied at once, played when that character is next played.</summary>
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

    /// <summary>The consequence controller, taken when built.</summary>
    public UTController? utController;

    /// <summary>The flash dialogs of the consequence.</summary>
    public List<DbDialogAnnexeSection> flashSections = [];

    /// <summary>Kept empty.</summary>
    public List<DbDialogAnnexeSection> shortSections = [];

    /// <summary>The long dialogs of the consequence.</summary>
    public List<DbDialogAnnexeSection> longSections = [];

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => isPendingMinoDamageFeedback = false;

    public override void build()
    {
        base.build();
        utController = KstQueries.getUTController() ?? Kestrane.Platform.Scenes.GameObject.FindObjectOfType<UTController>();
    }

    public abstract eUTConsequence getConsequenceType();

    /// <summary>The effect on the passive character in the saved game.</summary>
    public abstract void doConsequence();

    public virtual void prepareFeedback() => isPendingMinoDamageFeedback = true;

    /// <summary>Where the avatar is placed for the consequence; none when it is not moved.</summary>
    public abstract Vector3? getSpawnPoint();

    public virtual List<DbDialogAnnexeSection> getFlashSections() => flashSections;

    public List<DbDialogAnnexeSection> getShortSections() => shortSections;

    public List<DbDialogAnnexeSection> getLongSections() => longSections;

    /// <summary>Applies the effect, the damage and the feedback; says whether the mino balance now calls for a bad consequence.</summary>
    public void triggerConsequence(out bool mustDrawBadCons)
    {
        doConsequence();
        damagePassivePerso();
        prepareFeedback();
        mustDrawBadCons = false;
        if (getConsequenceType() == eUTConsequence.bad || KstSaveManager.getSaveState() is not { } state) return;
        var passive = passivePerso();
        var difference = state.getMinoPoints(passive) - state.getMinoPoints(KstQueries.getOtherMainPerso(passive));
        var moonStatesNb = (KstQueries.getClepsydreController()?.Settings ?? new ClepsydreMainSettings()).moonStatesNb;
        mustDrawBadCons = difference > 0 && difference >= moonStatesNb / 2;
    }

    /// <summary>Adds the kind's mino damage to the passive character: plus the playing character's points times minoPerUT
    /// for any kind but none, plus 5 for a dead end in chapter 0.</summary>
    public void damagePassivePerso()
    {
        if (KstSaveManager.getSaveState() is not { } state) return;
        var controller = utController ?? KstQueries.getUTController();
        var kind = getConsequenceType();
        var damage = controller?.getConseqSettings().getMinoPoints(kind) ?? 0;
        var passive = passivePerso();
        if (kind != eUTConsequence.none && controller is not null)
            damage += controller.getUT(KstQueries.getOtherMainPerso(passive)) * controller.Settings.minoPerUT;
        if (kind == eUTConsequence.deadEnd && isChapter0Open()) damage += 5;
        state.addMinoPoints(passive, damage);
    }

    public void destroyOnNextFrame() => waitOneFrameThenDoAction(() => Destroy(this));

    public override string ToString() => base.ToString() + " " + getConsequenceType();

    /// <summary>The character who is not playing the open chapter.</summary>
    protected static eMainPerso passivePerso() => KstQueries.getOtherMainPerso();

    protected static bool isChapter0Open() => ChapterController.isChapterOpened && ChapterController.currentChapter is { } open && open.isChapter0();
}
