using System.Numerics;
using Kestrane.Platform.Scenes;

namespace qor.arena;

/// <summary>The local position and rotation an arena object goes back to at every round restart.</summary>
public class ArenaObjectSettings
{
    public readonly Transform tr;
    public Vector3 _init_position;
    public Quaternion _init_rotation;

    public ArenaObjectSettings(Transform owner)
    {
        tr = owner;
        recRespawn();
    }

    public void recRespawn()
    {
        _init_position = tr.LocalPosition;
        _init_rotation = tr.LocalRotation;
    }

    public void applyRespawn()
    {
        tr.LocalPosition = _init_position;
        tr.LocalRotation = _init_rotation;
    }
}
