using Kestrane.Platform.Rendering;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Engine;

/// <summary>
/// A label whose colour flickers between two colours, switching after 1 to 4 engine steps at random. It subscribes
/// to the engine manager in its set-up so the engine's update drives it.
/// </summary>
public class UiTextStrombo : EngineObject
{
    public TextLabel? txt;
    public Color originColor = Color.White;
    public Color targetColor = Color.White;
    public float frame;

    public override void build()
    {
        base.build();
        txt = GetComponent<TextLabel>();
        if (txt is null) Debug.LogError("UiTextStrombo | " + Name + " has no text label", this);
    }

    public override void setup()
    {
        base.setup();
        EngineManager.manager?.subscribe(this);
    }

    public override void updateEngine()
    {
        base.updateEngine();
        if (frame > 0f)
        {
            frame -= 1f;
            return;
        }
        if (txt is not null) txt.Color = txt.Color == originColor ? targetColor : originColor;
        frame = Random.Shared.Next(0, 4);
    }
}
