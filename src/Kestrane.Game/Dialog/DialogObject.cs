using Kestrane.Game.Engine;

namespace Kestrane.Game.Dialog;

/// <summary>Base of the dialog components: a game component that reaches the dialog view through the dialog controller.</summary>
public class DialogObject : KstObject
{
    public DialogView? dialogView;

    public override void setupEarly()
    {
        base.setupEarly();
        if (hasDialControl) dialogView = dialControl!.dialView;
    }
}
