using System.Globalization;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Input;
using qor.character;

namespace Kestrane.Game.Framework.Demo;

/// <summary>The demo fighter's jump: Space, or every <see cref="autoJumpEvery"/> seconds on the ground while the
/// autopilot runs. The first <see cref="loggedJumps"/> jumps taken from the ground are logged with where they started.</summary>
public class DemoFighterJump : CapacityJump
{
    public float jumpPower = 8f;
    public float autoJumpEvery = 1.2f;
    public int loggedJumps = 8;
    private float _groundTime;
    private int _jumps;

    public override bool pressJump()
    {
        if (PointerInput.GetKeyDown(Key.Space)) return true;
        var pilot = _owner.getCapacity<DemoFighterInput>();
        if (pilot is null || !pilot.autoPilot) return false;
        _groundTime = grounded ? _groundTime + FrameTime.DeltaTime : 0f;
        if (_groundTime < autoJumpEvery) return false;
        _groundTime = 0f;
        return true;
    }

    public override float getJumpPower() => jumpPower;

    public override void soundPlayJump()
    {
        base.soundPlayJump();
        _jumps++;
        if (_jumps > loggedJumps) return;
        var p = Transform.Position;
        Kestrane.Platform.Logging.Log.Info("demo fighter jump " + _jumps + " from x " + p.X.ToString("0.00", CultureInfo.InvariantCulture)
            + " y " + p.Y.ToString("0.00", CultureInfo.InvariantCulture), this);
    }

    public int getJumpCount() => _jumps;
}
