/// <summary>Owner of the active light measurement; registers itself in the registry when built.</summary>
public class LightRecorder : KstObject
{
    /// <summary>The controller whose measures are used, or none.</summary>
    public LightController? activeController;

    public override void build()
    {
        base.build();
        KstQueries.setLightRecorder(this);
    }

    /// <summary>The light sensor becomes the light source.</summary>
    public virtual void setSensorAsActiveController() => KstQueries.IsUsingCamera = false;

    /// <summary>The front camera becomes the light source.</summary>
    public virtual void setCameraAsActiveController() => KstQueries.IsUsingCamera = true;
}
