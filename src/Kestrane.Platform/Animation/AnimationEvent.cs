namespace Kestrane.Platform.Animation;

/// <summary>
/// A call a clip makes at a time: the method named <see cref="FunctionName"/> on the components of the animated object,
/// with no argument, with one int, float, text or asset (the matching parameter), or with the event itself.
/// </summary>
public sealed class AnimationEvent
{
    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }
    public string FunctionName { get; set; } = "";
    public float FloatParameter { get; set; }
    public int IntParameter { get; set; }
    public string StringParameter { get; set; } = "";
    /// <summary>An asset named by the clip, or null.</summary>
    public object? ObjectReferenceParameter { get; set; }

    private object? _boxedInt;
    private object? _boxedFloat;

    // Receivers of int and float events get the same box each time while the value stays.
    internal object BoxedInt() => _boxedInt is int i && i == IntParameter ? _boxedInt : _boxedInt = IntParameter;

    internal object BoxedFloat() => _boxedFloat is float f && f.Equals(FloatParameter) ? _boxedFloat : _boxedFloat = FloatParameter;
}
