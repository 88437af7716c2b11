namespace qor.input;

/// <summary>Holds one keyboard mapper of each type, made on first request.</summary>
public class InputKeyBridge
{
    public readonly Dictionary<Type, InputKey> list = [];

    public T get<T>() where T : InputKey, new()
    {
        if (list.TryGetValue(typeof(T), out var mapper)) return (T)mapper;
        var created = new T();
        list[typeof(T)] = created;
        return created;
    }

    public void remove<T>() where T : InputKey => list.Remove(typeof(T));
}
