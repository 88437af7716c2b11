namespace Kestrane.Game.State;

/// <summary>The orders of a dialog line's sound directives.</summary>
public enum eDialogSoundOrder
{
    play = 0,
    playAmb = 1,
    stopAmb = 2,
}
