using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Light;

/// <summary>The menu's camera-permission panel: its OK button asks for the permission; a refusal shows the refusal panel.</summary>
public class MenuCameraPermissionPanel : MenuPanel
{
    public MenuCameraPermissionDeclinedPanel? cameraPermissionDeclinedPanel;

    /// <summary>Run once when the next request through this panel is granted.</summary>
    public Action? OnPermissionGrantedCb { get; set; }

    public void onCamPermissionOkBtnTouched()
    {
        hidePanel(false);
        if (hasSndControl) sndControl!.sndGlobalSfx?.playMenuBtn();
        waitOneFrameThenDoAction(() => KstQueries.askForCameraPermission(onPermissionAnswered));
    }

    private void onPermissionAnswered()
    {
        KstQueries.IsUsingCamera = true;
        if (!KstQueries.HasCameraPermission)
        {
            cameraPermissionDeclinedPanel?.showPanel(false);
            return;
        }
        var recorder = hasLightRec ? lightRec : KstQueries.getLightRecorder();
        recorder?.setCameraAsActiveController();
        var granted = OnPermissionGrantedCb;
        OnPermissionGrantedCb = null;
        granted?.Invoke();
    }
}
