using Kestrane.Game.Engine;
using Kestrane.Platform.Rendering;

namespace Kestrane.Desktop;

/// <summary>An image that shows <see cref="Picture"/> and fades down and back up for ever, each fade started by the previous one's end.</summary>
internal sealed class DemoFadingImage : EngineObject
{
    public Sprite? Picture;
    public float LowAlpha = 0.15f;
    public float Duration = 1.5f;

    /// <summary>Fades finished so far.</summary>
    public int FadesDone { get; private set; }

    public override VisibilityMode getVisibilityType() => VisibilityMode.UI;

    public override void build()
    {
        base.build();
        if (Picture is not null) ((HelperVisibleUi)visibility!).setSymbol(Picture);
    }

    public override void setupLate()
    {
        base.setupLate();
        visibility!.fadeByDuration(LowAlpha, Duration, FadeDone, startingAlpha: 1f);
    }

    private void FadeDone(float reached)
    {
        FadesDone++;
        visibility!.fadeByDuration(reached == LowAlpha ? 1f : LowAlpha, Duration, FadeDone);
    }
}
