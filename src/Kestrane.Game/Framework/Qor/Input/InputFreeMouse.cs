using Kestrane.Platform.Input;

namespace qor.input;

/// <summary>Locks the mouse cursor to the window's centre and hides it, or frees it again.</summary>
public static class InputFreeMouse
{
    public static bool isLocked() => !Cursor.Visible;

    public static void lockMouse(bool lockState)
    {
        if (Cursor.Visible && lockState)
        {
            Cursor.LockState = CursorLockMode.Locked;
            Cursor.Visible = false;
        }
        else if (!Cursor.Visible && !lockState)
        {
            Cursor.LockState = CursorLockMode.None;
            Cursor.Visible = true;
        }
    }
}
