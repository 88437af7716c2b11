using Kestrane.Game.Light;
using Kestrane.Game.Light.Calibration;
using Kestrane.Game.Map;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Dialog;

/// <summary>Creates the waiter of a line's input wait by input type and lets the dialog go on when it completes.</summary>
public class DialogViewInputWaitersManager : DialogObject
{
    // Delay after the crystal button's waiter completes before the dialog advances.
    private const float CristalBtnAdvanceDelay = 1.5f;

    public GameObject? inputCollidersContainer;
    public DialogInputWaiter? currentInputWaiter;
    public bool IsWaitingForUserInput { get; set; }
    public bool IsWaitingForCristal { get; set; }

    public Type? getCurrentInputWaiterType() => currentInputWaiter?.GetType();

    public T generateWaitInputObject<T>() where T : DialogInputWaiter
    {
        var go = new GameObject("InputWaiter");
        if (hasDialControl) go.Transform.SetParent(dialControl!.Transform, false);
        var waiter = go.AddComponent<T>();
        waiter.setDialogViewRef(dialogView);
        return waiter;
    }

    // A wait that the advance has just started on the next line keeps the flag.
    private void clearLater() => waitOneFrameThenDoAction(() =>
    {
        if (currentInputWaiter is null) IsWaitingForUserInput = false;
    }, DestroyCancellationToken);

    private void advance()
    {
        if (hasDialControl) dialControl!.processFramesZoneTouched();
    }

    /// <summary>Starts the wait for one line's user input.</summary>
    public void waitForUserInput(DialogUserInputsDictionary.UserInput userInput, DbDialogLine dialogLine)
    {
        ArgumentNullException.ThrowIfNull(userInput);
        ArgumentNullException.ThrowIfNull(dialogLine);
        IsWaitingForUserInput = true;
        if (hasDialControl) destroyChildren(dialControl!.Transform);
        if (inputCollidersContainer is not null) destroyChildren(inputCollidersContainer.Transform);
        switch (userInput.type)
        {
            case eInputTypes.change_light:
                startWaiter<DialogChangeLightInputWaiter>(clearLater);
                break;
            case eInputTypes.move_avatar:
                startWaiter<DialogMoveAvatarInputWaiter>(() =>
                {
                    clearLater();
                    advance();
                });
                break;
            case eInputTypes.module_cristal:
            {
                IsWaitingForCristal = true;
                startWaiter<DialogCristalInputWaiter>(() =>
                {
                    clearLater();
                    IsWaitingForCristal = false;
                    advance();
                }, waiter =>
                {
                    if (!string.IsNullOrWhiteSpace(dialogLine.asset) && dialogLine.asset.EndsWith("cristal", StringComparison.Ordinal)) waiter.asset = dialogLine.asset;
                    if (!string.IsNullOrWhiteSpace(dialogLine.assetCond) && dialogLine.assetCond.StartsWith("cristal", StringComparison.Ordinal))
                    {
                        var parts = dialogLine.assetCond.Split('=');
                        if (parts.Length > 1) waiter.calibrationSettings = parts[1];
                    }
                });
                break;
            }
            case eInputTypes.calibration:
                startWaiter<DialogCalibrationInputWaiter>(clearLater);
                break;
            case eInputTypes.cristal_btn:
                startWaiter<DialogCristalBtnInputWaiter>(() => waitXSecondsThenDoAction(CristalBtnAdvanceDelay, () =>
                {
                    advance();
                    clearLater();
                }));
                break;
            case eInputTypes.moon_btn:
                startWaiter<DialogMoonBtnInputWaiter>(clearLater);
                break;
            default:
                // No line should wait for these. The flag is cleared so that taps are not refused for ever.
                IsWaitingForUserInput = false;
                throw new ArgumentOutOfRangeException("inputType", userInput.type, "No input waiter for this input type; the line's wait cannot start.");
        }
    }

    // Makes the waiter current; on completion runs onCompleted, then forgets it.
    private void startWaiter<T>(Action onCompleted, Action<T>? configure = null) where T : DialogInputWaiter
    {
        var waiter = generateWaitInputObject<T>();
        currentInputWaiter = waiter;
        configure?.Invoke(waiter);
        waiter.onCompleted += () =>
        {
            // Forgotten first: the completion may advance to a line that starts the next wait.
            if (currentInputWaiter == waiter) currentInputWaiter = null;
            onCompleted();
        };
        waiter.init();
    }

    private static void destroyChildren(Transform parent)
    {
        for (var i = parent.ChildCount - 1; i >= 0; i--) Destroy(parent.GetChild(i).GameObject);
    }
}
