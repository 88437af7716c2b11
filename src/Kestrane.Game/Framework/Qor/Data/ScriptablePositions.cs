using System.Numerics;

namespace qor.data;

/// <summary>A list of positions.</summary>
public class ScriptablePositions
{
    public Vector3[] positions = [];
}
