/*
 * Couples an iterator with the state and flags that steer it. Creating one registers it in its
 * layer. The pause, skip, stop and kill flags only record a request: CoroutineManager.check reads
 * them as it steps, moves the state on and takes the info out of the layer at the end.
 */
using System.Collections;
using System.Text;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>One routine run by the <see cref="CoroutineManager"/>, with its pause, skip, stop and kill flags.</summary>
public class CoroutineInfo
{
    public CoroutineLayer layer;
    public Component? caller;
    public Routine? handle;
    public IEnumerator function;
    public CoroutineState state = CoroutineState.NONE;
    public string context = "";
    public Action? onEnd;
    public bool paused;
    public bool skipped;
    public bool stopped;
    public bool killed;

    public CoroutineInfo(CoroutineLayer layer, IEnumerator function, Component? caller)
    {
        this.layer = layer;
        this.function = function;
        this.caller = caller;
        layer.infos.Add(this);
    }

    /// <summary>
    /// Replaces the end callback and returns the info for chaining; a callback set after the
    /// routine has ended is not invoked.
    /// </summary>
    public CoroutineInfo setup(Action? onEnd)
    {
        this.onEnd = onEnd;
        return this;
    }

    public CoroutineInfo kill()
    {
        killed = true;
        return this;
    }

    public CoroutineInfo stop()
    {
        stopped = true;
        return this;
    }

    public CoroutineInfo skip()
    {
        skipped = true;
        return this;
    }

    /// <summary>
    /// Relies on the enum's order: DONE (4) and ERROR (5) lie above INTERRUPT (3), so a killed
    /// routine still winding down is not done.
    /// </summary>
    public bool isDone() => state > CoroutineState.INTERRUPT;

    public void removeFromLayer() => layer.infos.Remove(this);

    public override string ToString() => toString();

    public string toString()
    {
        var sb = new StringBuilder(state.ToString());
        if (caller is not null) sb.Append("  ").Append(caller);
        sb.Append("  ").Append(routineName()).Append("()");
        if (context.Length > 0) sb.Append(' ').Append(context);
        return sb.ToString();
    }

    /// <summary>
    /// Takes the text between the first '&lt;' and the next '&gt;': an iterator that prints as
    /// Foo+&lt;Blink&gt;d__3 gives Blink. Without such a pair the name is empty.
    /// </summary>
    private string routineName()
    {
        var text = function.ToString() ?? "";
        var open = text.IndexOf('<');
        if (open < 0) return "";
        var close = text.IndexOf('>', open + 1);
        return close < 0 ? "" : text[(open + 1)..close];
    }
}
