using Kestrane.Platform.Scenes;
namespace Kestrane.Platform.Ui;

/// <summary>Clips drawing and hits below it to its rectangle.</summary>
[Kestrane.Platform.Serialization.SerializeProperties]
public sealed class RectMask : Behaviour
{
    /// <summary>The clipping rectangle.</summary>
    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <inheritdoc />
    protected internal override void Awake() => RectTransform.Of(GameObject);
}
