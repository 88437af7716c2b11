/*
 * Samples the platform's touches each LateUpdate, appends them to history and draws the result as
 * text. Because getText() itself does the sampling, every call to it adds entries.
 */
using System.Text;
using Kestrane.Game.DebugTools;
using Kestrane.Platform.Input;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace qor.input;

/// <summary>A developer text of the platform's raw touches: the count and the last 10 touches seen.</summary>
public class InputDisplayRawEngineInputData : Behaviour
{
    public const int HistoryLength = 10;

    public readonly List<Finger> history = [];

    private DebugGuiText? _text;

    public string getText()
    {
        var count = PointerInput.TouchCount;
        var sb = new StringBuilder("[ENGINE]");
        sb.Append("\n touchCount ? ").Append(count).Append("\n touches[] length ? ").Append(count);
        // A touch is added again on each call while it lasts, so one held finger fills all 10
        // places in 10 frames.
        for (var i = 0; i < count; i++) history.Add(PointerInput.GetTouch(i));
        // Drops the oldest entries first: with 12 stored, the first 2 go.
        if (history.Count > HistoryLength) history.RemoveRange(0, history.Count - HistoryLength);
        for (var i = 0; i < history.Count; i++)
        {
            var t = history[i];
            sb.Append("\n ").Append(i).Append(' ').Append(t.Id).Append(' ').Append(t.Phase).Append(' ').Append(InputTouchFinger.fmt(t.Position));
        }
        return sb.ToString();
    }

    protected override void LateUpdate()
    {
        _text ??= new DebugGuiText(this);
        _text.draw(new RectangleF(10f, 10f, 300f, 300f), getText(), 14f, Color.White, TextAnchor.UpperLeft, richText: false);
    }
}
