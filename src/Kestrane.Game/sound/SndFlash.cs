/// <summary>The sounds of the moon flashes.</summary>
public class SndFlash : SndObject;
