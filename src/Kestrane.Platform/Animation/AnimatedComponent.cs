namespace Kestrane.Platform.Animation;

/// <summary>Which part of an object a curve of a clip writes.</summary>
public enum AnimatedComponent
{
    /// <summary>The transform: local position, scale and Euler angles.</summary>
    Transform,

    /// <summary>The UI rectangle: anchored position and size.</summary>
    RectTransform,

    /// <summary>The game object itself: its active flag.</summary>
    GameObject,

    /// <summary>A sprite renderer: its colour.</summary>
    SpriteRenderer,

    /// <summary>A UI graphic (image, raw image, text label): its colour.</summary>
    Graphic,

    /// <summary>A canvas group: its alpha.</summary>
    CanvasGroup,

    /// <summary>Any renderer: a float of its own material.</summary>
    Renderer,
}
