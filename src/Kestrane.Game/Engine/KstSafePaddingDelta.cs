using Kestrane.Platform.Ui;

namespace Kestrane.Game.Engine;

/// <summary>
/// Reads the safe-area paddings of its rectangle, in canvas units. The desktop has no screen cut-outs, so unless a
/// scene lays the rectangle out otherwise these are its authored offsets (zero for a full-screen rectangle).
/// </summary>
public class KstSafePaddingDelta : Kestrane.Platform.Scenes.Behaviour
{
    public RectTransform rectTransform = null!;

    protected override void Awake() => rectTransform = RectTransform.Of(GameObject);

    public float getBottomOffset() => rectTransform.OffsetMin.Y;

    public float getTopOffset() => -rectTransform.OffsetMax.Y;

    public float getAnchoredPosY() => rectTransform.AnchoredPosition.Y;
}
