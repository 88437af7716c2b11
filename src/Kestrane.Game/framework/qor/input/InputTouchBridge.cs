using Kestrane.Platform.Scenes;

namespace qor.input;

/// <summary>The framework's touch bridge: turns platform touches into adapter notifications.</summary>
public class InputTouchBridge : Behaviour
{
    /// <summary>The bridge of the loaded scenes, or null.</summary>
    public static InputTouchBridge? get() => GameObject.FindObjectOfType<InputTouchBridge>();
}
