namespace Kestrane.Game.Map;

/// <summary>A record whose values can be overwritten from another record of its kind.</summary>
public interface IValuesOverridable<in T>
{
    void Override(T src);
}
