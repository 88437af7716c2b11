using System.Reflection;

namespace Kestrane.Platform.Serialization;

/// <summary>One serialized member of a type: a field, or a public read-write property of a type marked
/// <see cref="SerializePropertiesAttribute"/>.</summary>
public sealed class SerializedMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal SerializedMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        MemberType = field.FieldType;
        DeclaringType = field.DeclaringType!;
    }

    internal SerializedMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        MemberType = property.PropertyType;
        DeclaringType = property.DeclaringType!;
    }

    /// <summary>The member's name, as documents spell it.</summary>
    public string Name { get; }

    /// <summary>The type of its value.</summary>
    public Type MemberType { get; }

    /// <summary>The type that declares it.</summary>
    public Type DeclaringType { get; }

    /// <summary>Whether it is a property (its setter may check and react to the value).</summary>
    public bool IsProperty => _property is not null;

    /// <summary>The member's value on <paramref name="target"/>.</summary>
    public object? GetValue(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    /// <summary>Sets the member's value on <paramref name="target"/>.</summary>
    public void SetValue(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    /// <summary>Whether the member carries an attribute of type <typeparamref name="TAttribute"/>.</summary>
    public bool IsDefined<TAttribute>() where TAttribute : Attribute
        => _field is not null ? _field.IsDefined(typeof(TAttribute), inherit: true) : _property!.IsDefined(typeof(TAttribute), inherit: true);

    /// <inheritdoc />
    public override string ToString() => $"{DeclaringType.Name}.{Name}";
}
