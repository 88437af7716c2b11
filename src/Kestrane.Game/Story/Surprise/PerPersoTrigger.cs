/*
 * Waits until one character's score passes a comparison with a threshold. The resolver first runs
 * resolvePerso to settle which character is meant, then reads the score again each frame until
 * holds accepts it. Subclasses supply the score, the threshold and the way to find the other
 * character.
 */
using System.Collections;
using Kestrane.Game.State;

namespace Kestrane.Game.Story.Surprise;

/// <summary>Shared part of the triggers that test a score of the playing or of the other character.</summary>
public abstract class PerPersoTrigger : SurpriseEventTrigger
{
    public eEqualityTest test = eEqualityTest.GREATER_OR_EQUAL;
    public ePersoType persoType = ePersoType.active;
    public eMainPerso perso;
    public bool persoResolved;
    private Kestrane.Platform.Frames.Routine? resolvePersoRoutine;

    public override void init()
    {
        base.init();
        // Makes the resolver wait for a fresh choice of character after a re-arm.
        persoResolved = false;
    }

    /// <summary>The other main character for a passive trigger.</summary>
    protected abstract eMainPerso otherPerso(eMainPerso perso);

    protected abstract int score(eMainPerso perso);

    protected abstract int threshold { get; }

    protected IEnumerator resolvePerso()
    {
        while (!KstQueries.isChapterLoaded()) yield return null;
        // The character is fixed at this moment, so a later swap does not change whose score is
        // tested.
        var playing = ChapterController.currentChapter!.thisPerso;
        perso = persoType switch
        {
            ePersoType.active => playing,
            ePersoType.passive => otherPerso(playing),
            _ => throw new ArgumentOutOfRangeException(nameof(persoType), persoType, null),
        };
        persoResolved = true;
    }

    protected override IEnumerator checkTriggerResolver()
    {
        StopRoutine(resolvePersoRoutine);
        resolvePersoRoutine = StartRoutine(resolvePerso());
        while (!persoResolved) yield return null;
        while (!holds(score(perso))) yield return null;
    }

    /// <summary>
    /// With a threshold of 1, GREATER_OR_EQUAL passes from 1 upwards and LOWER passes at 0.
    /// </summary>
    private bool holds(int value) => test switch
    {
        eEqualityTest.GREATER_OR_EQUAL => value >= threshold,
        eEqualityTest.LOWER => value < threshold,
        _ => throw new ArgumentOutOfRangeException(nameof(test), test, null),
    };
}
