using Kestrane.Platform.Physics;
using Kestrane.Platform.Scenes;
using qor.logic;
using qor.world;

namespace qor.character;

/// <summary>A weapon: a logic item whose first 2D collider is the box that hits, swung by its character's attack.</summary>
public class WeaponLogic : LogicItem
{
    public Collider2D[] _colliders = [];
    public CharacterLogic? _weaponOwner;
    public CapacityAttack? _attack;

    public override void build()
    {
        base.build();
        _colliders = HalperPhysic.getColliders2D(Transform);
        _weaponOwner = GetComponentInParent<CharacterLogic>(includeInactive: true);
        _attack = _weaponOwner?.GetComponent<CapacityAttack>();
    }

    /// <summary>The first weapon of type <typeparamref name="T"/> on the parent's object or its descendants.</summary>
    public static T? getWeaponByType<T>(Transform parent) where T : WeaponLogic
    {
        var all = parent.GameObject.GetComponentsInChildren<WeaponLogic>(includeInactive: true);
        for (var i = 0; i < all.Count; i++)
            if (all[i] is T weapon) return weapon;
        return null;
    }

    public bool isAttacking() => _attack is not null && _attack.isAttacking();

    public Collider2D? getDefaultCollider() => _colliders.Length > 0 ? _colliders[0] : null;

    public BoxCollider2D getMainCollider() => (BoxCollider2D)getDefaultCollider()!;
}
