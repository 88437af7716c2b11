/// <summary>The crystal scene's controller: whether the crystal listens to the light, and its developer filling slider.</summary>
public class CristalController : KstObject
{
    /// <summary>The crystal reads and follows the light.</summary>
    public bool IsLightListening { get; set; }

    public void toggleLightListening(bool listen) => IsLightListening = listen;

    /// <summary>Refreshes the developer filling slider.</summary>
    public virtual void updateFillingSlider(float fillValue) { }
}
