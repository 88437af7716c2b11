using Kestrane.Platform.Frames;

/// <summary>An action that waits for its trigger and then acts.</summary>
public abstract class SurpriseEventAction : SurpriseEventObject
{
    public bool debug;
    public SurpriseEventTrigger? trigger;
    public bool isLocal;
    public bool dontAutoStart;

    private bool _isInitLateDone;

    public override void build()
    {
        base.build();
        init();
    }

    protected override void Update()
    {
        base.Update();
        if (_isInitLateDone) return;
        _isInitLateDone = true;
        initLate();
    }

    public virtual void init() { }

    public virtual void initLate() { }

    public abstract void doAction();

    public virtual void doActionWhenTriggerFailed() { }

    /// <summary>Waits for the trigger again.</summary>
    public virtual void rearm() { }

    /// <summary>One frame later destroys the action.</summary>
    public void destroyOnNextFrame(eSurpriseEventDestroyScope scope) => destroyNextFrame(DestroyCancellationToken).Forget(this);

    private async Task destroyNextFrame(CancellationToken token)
    {
        await FrameTasks.NextFrame(token);
        Destroy(this);
    }

    /// <summary>Runs <paramref name="action"/> once <paramref name="predicate"/> holds, checked each frame.</summary>
    public void waitThenDoAction(Func<bool> predicate, Action action) => KstObject.waitThenDoAction(predicate, action, DestroyCancellationToken);
}
