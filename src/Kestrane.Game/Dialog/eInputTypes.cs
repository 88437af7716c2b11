namespace Kestrane.Game.Dialog;

/// <summary>What a line's <c>waitForInput</c> event waits for.</summary>
public enum eInputTypes
{
    change_light = 0,
    move_avatar = 1,
    module_cristal = 2,
    calibration = 3,
    cristal_btn = 4,
    moon_btn = 5,
    swipe = 6,
    touch = 7,
    long_touch = 8,
}
