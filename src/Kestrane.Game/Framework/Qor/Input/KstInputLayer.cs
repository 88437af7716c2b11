using Kestrane.Game.Engine;

namespace qor.input;

/// <summary>A scene component that keeps the touch bridge at hand for game code.</summary>
public class KstInputLayer : KstObject
{
    public InputTouchBridge? iBridge;
    public Action<InputTouchFinger>? onTouch;
    public Action<InputTouchFinger>? onRelease;

    public override void setup()
    {
        base.setup();
        iBridge = InputTouchBridge.get();
    }
}
