using Kestrane.Platform.Scenes;

/// <summary>The scene component that carries the dialog database; it registers itself with the registry when created.</summary>
public class CarryGlobals : Behaviour
{
    public DbDialogAtlas? dialogAtlas;

    public DbDialogAtlas? DialogAtlas => dialogAtlas;

    protected override void Awake() => KstQueries.setCarryGlobals(this);
}
