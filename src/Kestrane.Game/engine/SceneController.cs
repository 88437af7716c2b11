/// <summary>Swaps chapter scenes one at a time; registers itself in the registry when built.</summary>
public class SceneController : KstObject
{
    /// <summary>Swaps to the chapter scene of a chapter and character.</summary>
    public virtual void swapToChapter(eChapter chapter, eMainPerso perso, Action? onComplete, bool showLoadingScreen) { }

    public override void build()
    {
        base.build();
        KstQueries.setSceneController(this);
    }
}
