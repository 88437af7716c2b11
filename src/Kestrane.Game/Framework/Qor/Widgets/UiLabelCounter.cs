using System.Globalization;
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Platform.Rendering;
using qor.arena;

namespace qor.widgets;

/// <summary>
/// A number shown after <see cref="prefix"/>, kept within <see cref="countClampLimit"/> unless it is (0, 0). In
/// progressive mode a new value becomes the target and the shown count climbs toward it while the round is live,
/// by 10 a frame while 20 or more remain and by less as it closes in. Resets with every round.
/// </summary>
public class UiLabelCounter : ArenaObject
{
    public float count;
    public float count_target;
    public Vector2 countClampLimit;
    public Vector2 countRandomRange;
    public bool progressiveScoring;
    public float score_target_time = 0.01f;
    public float score_target_timer;
    public int score_target;
    public HelperVisibleMesh? textMesh;
    public HelperVisibleUi? textUi;
    public bool scoreBolded;
    public string prefix = "";
    /// <summary>Whether the label is a world text drawn as a mesh rather than a UI text.</summary>
    public bool meshText;

    public override VisibilityMode getVisibilityType() => meshText ? VisibilityMode.MESH : VisibilityMode.UI;

    public override void build()
    {
        base.build();
        textMesh = visibility as HelperVisibleMesh;
        textUi = visibility as HelperVisibleUi;
    }

    public override void arena_round_restart()
    {
        base.arena_round_restart();
        score_target_timer = 0f;
        count = 0f;
        count_target = 0f;
        updateTextWithCount(false);
    }

    public override void updateArenaLive(float timeStamp)
    {
        base.updateArenaLive(timeStamp);
        if (!progressiveScoring || !(count < count_target)) return;
        var gap = MathF.Floor(count_target - count);
        var t = Math.Clamp(gap / 20f, 0f, 1f);
        count += MathF.Floor(1f + 9f * t);
        updateTextWithCount(true);
    }

    public float getCount() => progressiveScoring ? count_target : count;

    public int getIntCount() => (int)MathF.Floor(getCount());

    public virtual void setCount(float newCount)
    {
        if (countClampLimit != Vector2.Zero) newCount = Math.Clamp(newCount, countClampLimit.X, countClampLimit.Y);
        if (progressiveScoring) count_target = newCount;
        else count = newCount;
        updateTextWithCount(false);
    }

    public void addToCount(float step) => setCount(getCount() + step);

    public void setMin() => setCount(countRandomRange.X);

    public void assignRandomValueByLimits() => setCount(Random.Shared.Next((int)countRandomRange.X, (int)countRandomRange.Y + 1));

    public bool isAtMax(float overrideMax = -1f)
    {
        float max;
        if (overrideMax == -1f)
        {
            if (countClampLimit == Vector2.Zero) return false;
            max = countClampLimit.Y;
        }
        else max = overrideMax;
        return max <= getCount();
    }

    public bool isEmpty() => countClampLimit.X >= getCount();

    public int solveScoreGap() => (int)MathF.Floor(count_target - count);

    public float solveProgressiveTime()
    {
        var t = Math.Clamp(MathF.Min(50f, solveScoreGap()) / 50f, 0f, 1f);
        return 0.05f + (0f - 0.05f) * t;
    }

    /// <summary>Shows <see cref="count"/> when forced, else <see cref="getCount"/>, after the prefix.</summary>
    public void updateTextWithCount(bool forceCount)
    {
        var number = (forceCount ? count : getCount()).ToString(CultureInfo.InvariantCulture);
        if (scoreBolded) number = "<b>" + number + "</b>";
        var text = prefix.Length == 0 ? number : prefix + number;
        textUi?.setTextLabel(text);
        if (textMesh is not null && GetComponentInChildren<WorldText>(includeInactive: true) is { } world) world.Text = text;
    }

    public string getText() => textUi?.label?.Text ?? GetComponentInChildren<WorldText>(includeInactive: true)?.Text ?? "";
}
