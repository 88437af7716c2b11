using Kestrane.Game.Engine;

namespace Kestrane.Desktop;

/// <summary>Sends a progress bar from empty to full and back, aiming at the other end once the bar gets there.</summary>
internal sealed class DemoProgressDriver : EngineObject
{
    public UiProgressBar? Bar;

    public override void setup()
    {
        base.setup();
        if (Bar is null) Debug.LogError($"{nameof(DemoProgressDriver)} on '{Name}': the field '{nameof(Bar)}' is not set; give it {{\"ref\": id}} of a UiProgressBar.", this);
        else Bar.setProgress(0f);
        EngineManager.manager!.subscribe(this);
    }

    public override void updateEngine()
    {
        if (Bar is null) return;
        if (Bar.isEmpty()) Bar.setProgress(1f);
        else if (Bar.isFull()) Bar.setProgress(0f);
    }
}
