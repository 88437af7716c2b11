namespace Kestrane.Game.Light.Crystal;

/// <summary>The three crystal tunings: the tutorial crystal (cannot fail), the normal one and a crystal that starts cracked.</summary>
public enum eCristalCalibration
{
    TUTO = 0,
    NORMAL = 1,
    BROKEN = 2,
}
