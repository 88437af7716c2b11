using System.Collections;
using System.Reflection;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Serialization;

/// <summary>
/// Deep-copies serialized field values for cloning: arrays, lists, plain classes and structs are copied; references to
/// objects in the cloned tree are remapped to their clones, other scene objects stay as they are. Values of types
/// that documents cannot hold (dictionaries, delegates, interfaces) are shared, not copied.
/// </summary>
internal sealed class FieldCopier(IReadOnlyDictionary<PlatformObject, PlatformObject> remap)
{
    // Keeps shared and cyclic plain objects shared and cyclic in the copy, and stops endless recursion.
    private readonly Dictionary<object, object> _copies = new(ReferenceEqualityComparer.Instance);

    public void CopyFields(object source, object target)
    {
        foreach (var field in SerializedFields.Of(source.GetType()))
            field.SetValue(target, Copy(field.GetValue(source)));
    }

    public object? Copy(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case PlatformObject obj:
                return remap.TryGetValue(obj, out var clone) ? clone : obj;
            case string:
                return value;
        }
        var type = value.GetType();
        if (type.IsValueType)
        {
            if (JsonValueParser.IsLeaf(type) || !FieldReader.IsPlainType(type)) return value;
            // GetValue boxed a fresh copy of the struct, so it can be changed in place.
            foreach (var field in SerializedFields.Of(type)) field.SetValue(value, Copy(field.GetValue(value)));
            return value;
        }
        if (_copies.TryGetValue(value, out var done)) return done;
        if (value is Array array && type.GetArrayRank() == 1)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            _copies[value] = copy;
            for (var i = 0; i < array.Length; i++) copy.SetValue(Copy(array.GetValue(i)), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, source.Count)!;
            _copies[value] = copy;
            foreach (var item in source) copy.Add(Copy(item));
            return copy;
        }
        if (FieldReader.IsPlainType(type) && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            _copies[value] = copy;
            CopyFields(value, copy);
            return copy;
        }
        return value;
    }
}
