using Kestrane.Platform.Rendering;

namespace Kestrane.Game.Engine;

/// <summary>An image that swaps its sprite among <see cref="frames"/>, by the end of a frame's name or by index.</summary>
public class UiImageSwapper : EngineObject
{
    public Sprite?[] frames = [];

    public override VisibilityMode getVisibilityType() => VisibilityMode.UI;

    public void swap(string endName)
    {
        for (var i = 0; i < frames.Length; i++)
        {
            if (frames[i] is not { } frame || !KstHelpers.CustomEndsWith(frame.Name, endName)) continue;
            swap(i);
            return;
        }
    }

    public void swap(int frameIdx)
    {
        if ((uint)frameIdx >= (uint)frames.Length)
        {
            Debug.LogError("UiImageSwapper | " + Name + " has no frame " + frameIdx + " (" + frames.Length + " frames)", this);
            return;
        }
        (visibility as HelperVisibleUi)?.setSymbol(frames[frameIdx]);
    }
}
