using Kestrane.Game.Dialog;
using Kestrane.Game.Story;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.State;

/// <summary>Scene component that carries the dialog database and the data shared by all chapters; registers itself in the registry when created.</summary>
public class CarryGlobals : Behaviour
{
    public DbDialogAtlas? dialogAtlas;
    public InterChapterData? interChapterData;

    public DbDialogAtlas? DialogAtlas => dialogAtlas;

    public InterChapterData? InterChapterData => interChapterData;

    protected override void Awake()
    {
        base.Awake();
        KstQueries.setCarryGlobals(this);
    }
}
