using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

/// <summary>A two-colour gradient over its object's graphic, from <see cref="color1"/> to <see cref="color2"/>.</summary>
public class UiGradient : Behaviour
{
    public Color color1 = Color.White;
    public Color color2 = Color.White;
}
