using Kestrane.Game.Engine;
using Kestrane.Platform.Input;
using Kestrane.Platform.Ui;
using qor.arena;
using qor.time;

namespace Kestrane.Game.Framework.Demo;

/// <summary>
/// The arena of the framework's demo scene: a round ends when <see cref="endRound"/> raises the flag (Enter in the
/// scene) or when the round's countdown chrono runs out, and restarts one frame later. Subscribes itself to the
/// engine manager, which the base leaves to the concrete arena.
/// </summary>
public class DemoArena : ArenaManager
{
    public UiChrono? chrono;
    public TextLabel? txt_round;
    public float roundDuration = 30f;
    public bool endOnEnterKey = true;
    protected bool _endFlag;
    protected int _roundCount;

    public override void setup()
    {
        base.setup();
        EngineManager.manager?.subscribe(this);
        chrono?.subscribeToTimeout(endRound);
    }

    public void endRound() => _endFlag = true;

    public int getRoundCount() => _roundCount;

    public override void updateEngine()
    {
        if (endOnEnterKey && isArenaStateLive() && PointerInput.GetKeyDown(Key.Enter)) endRound();
        base.updateEngine();
    }

    public override bool checkRoundEnd() => _endFlag;

    public override void round_restart()
    {
        _endFlag = false;
        base.round_restart();
        _roundCount++;
        if (txt_round is not null) txt_round.Text = "round " + _roundCount + " (Enter ends it)";
        chrono?.toggleVisibility(true);
        if (chrono is null) return;
        chrono.play(roundDuration);
        chrono.updateVisual();
    }
}
