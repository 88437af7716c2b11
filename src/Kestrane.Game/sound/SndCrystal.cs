/// <summary>The sounds of the crystal mini-game.</summary>
public class SndCrystal : SndObject;
