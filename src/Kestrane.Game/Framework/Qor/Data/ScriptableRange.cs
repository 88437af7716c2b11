using System.Numerics;

namespace qor.data;

/// <summary>A range: minimum (x), maximum (y).</summary>
public class ScriptableRange
{
    public Vector2 value;
}
