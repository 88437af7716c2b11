/// <summary>
/// Coroutine layers; DEFAULT is 0, so an unset field holds it.
/// </summary>
public enum CoroutineLayerId
{
    DEFAULT = 0,
}
