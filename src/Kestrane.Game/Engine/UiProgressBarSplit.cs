using Kestrane.Platform.App;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Engine;

/// <summary>
/// A progress bar made of slot images (the filled images below it): the first <see cref="slotCount"/> slots show,
/// full slots before the step, the slot the step is in partly filled.
/// </summary>
public class UiProgressBarSplit : UiProgressBar
{
    public Image[] slots = [];
    public int slotCount = 1;

    public override void build()
    {
        base.build();
        fetchRefs();
    }

    public void fetchRefs()
    {
        if (Application.IsPlaying && slots.Length > 0) return;
        var found = new List<Image>();
        foreach (var img in HalperComponentsGenerics.getComponentsInChildren<Image>(Transform))
            if (img.Type == ImageType.Filled) found.Add(img);
        slots = [.. found];
    }

    // No visual set-up and no image of its own; only the engine subscription that moves the step.
    public override void setup() => subscribeToEngine();

    public UiProgressBarSplit setSlotsCount(int newCount)
    {
        if (newCount <= 0) return this;
        var ratio = (float)slotCount / newCount;
        progressiveStep *= ratio;
        progressiveTarget *= ratio;
        slotCount = newCount;
        applyProgress();
        return this;
    }

    public void addProgressSlotStep(float qty)
    {
        if (slots.Length == 0) return;
        progressiveTarget = Math.Clamp(progressiveTarget + qty / slots.Length, 0f, 1f);
    }

    public void setProgressBySlotCount(int count)
    {
        if (slots.Length == 0) return;
        setProgress((float)count / slots.Length);
    }

    public float getRelativeProgress(int refSlotsCount) => progressiveStep * slotCount / refSlotsCount;

    public override void applyProgress()
    {
        if (slots.Length == 0) return;
        var n = slotCount;
        var s = progressiveStep;
        var r = s <= 0f ? 0f : (s * 100f % (100f / n)) / 100f;
        var k = (int)MathF.Floor(s * n);
        for (var i = 0; i < slots.Length; i++)
        {
            slots[i].FillAmount = i < k ? 1f : 0f;
            slots[i].Enabled = i < n;
        }
        if (k >= slots.Length) slots[^1].FillAmount = 1f;
        else if (k >= 0) slots[k].FillAmount = r / (1f / n);
    }
}
