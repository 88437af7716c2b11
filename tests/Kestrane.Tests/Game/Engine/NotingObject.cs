/*
 * Logs its setup stages and updates to Journal. It subscribes itself during setup, so an
 * EngineManager must exist by then for updates to arrive.
 */
using Kestrane.Game.Engine;

namespace Kestrane.Tests.Game.Engine;

public class NotingObject : EngineObject
{
    public int updates;

    public override void setupEarly() { base.setupEarly(); Journal.Note("setupEarly"); }
    public override void setup() { base.setup(); Journal.Note("setup"); EngineManager.manager!.subscribe(this); }
    public override void setupLate() { base.setupLate(); Journal.Note("setupLate"); }
    public override void updateEngine() { updates++; Journal.Note("update:" + Name); }
}
