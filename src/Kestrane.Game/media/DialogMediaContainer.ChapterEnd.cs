using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

// The chapter-end moon and the game-end sequence.
public partial class DialogMediaContainer
{
    /// <summary>Writes Thesee's mino ratio to the chapter-end moon, when one is set.</summary>
    public void updateMoonGauge(float currMinoRatioThesee)
    {
        if (!isChapterEndMoonObjSet || currentChapterEndMoonObj is null) return;
        moonMaterial()?.SetFloat(MoonStartingGauge, currMinoRatioThesee);
    }

    private Material? moonMaterial() => currentChapterEndMoonObj?.GetComponent<SpriteRenderer>()?.Material;

    /// <summary>Finds the moon of the chapter-end animation and shows Thesee's current ratio on it.</summary>
    public void setupMoonObject()
    {
        if (isChapterEndMoonObjSet && PlatformObject.Exists(currentChapterEndMoonObj)) return;
        var moon = GameObject.FindWithTag(MoonObjectTag);
        if (moon is null)
        {
            Debug.LogError(getStamp() + " Missing moon object in end chapter animation?", this);
            return;
        }
        currentChapterEndMoonObj = moon;
        isChapterEndMoonObjSet = true;
        updateMoonGauge((hasClepControl ? clepControl : KstQueries.getClepsydreController())?.minoRatioThesee ?? 0.5f);
    }

    // When the last ppo shows its chapter-end animation: the moon shows the current balance from the first frame.
    private void prepareChapterEnd() => setupMoonObject();

    public virtual void startChapterEndAnimation() { }

    /// <summary>Fades the bubble stack out during the game-end animations, then clears it.</summary>
    public virtual void startGameEndAnimation() => gameEnd().Forget(this);

    private async Task gameEnd()
    {
        var bubbles = dialogView?.DialogBubblesManager;
        if (bubbles is null) return;
        await runStackFadeOutDuringAnim(bubbles);
        bubbles.clearDialogStack(false);
    }
}
