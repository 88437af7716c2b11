namespace Kestrane.Game.Dialog;

/// <summary>The keys of a line's media conditions.</summary>
public enum eDialogMediaCondition
{
    t = 0,
    l = 1,
    play = 2,
    autoskip = 3,
    resumeAfterAnimStart = 4,
    lastFrame = 5,
    firstFrame = 6,
}
