using System.Collections;

namespace Kestrane.Game.Dialog;

/// <summary>
/// Waits, polling each frame, for what a line's input wait asks. Order: <see cref="init"/> starts the check;
/// once <see cref="IsInputValidated"/> holds, two more frames pass, then <see cref="exitCheckForInput"/> calls
/// <see cref="onCompleted"/> once and destroys the waiter component (its object stays until the next wait).
/// </summary>
public abstract class DialogInputWaiter : DialogObject
{
    public Action? onCompleted;

    public bool IsInputValidated { get; set; }

    public void init() => startCheckForInput();

    public void setDialogViewRef(DialogView? view) => dialogView = view;

    public virtual void startCheckForInput() => StartRoutine(checkWaiter());

    public virtual void updateWaiter() { }

    public abstract bool solveInput();

    public virtual void exitCheckForInput()
    {
        onCompleted?.Invoke();
        Destroy(this);
    }

    public IEnumerator checkWaiter()
    {
        yield return null;
        while (!IsInputValidated)
        {
            updateWaiter();
            IsInputValidated = solveInput();
            yield return null;
        }
        yield return null;
        yield return null;
        exitCheckForInput();
    }
}
