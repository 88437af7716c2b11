using Kestrane.Platform.Serialization;

namespace Kestrane.Tests.Platform.Serialization.Fixtures;

public class BaseRecord
{
    public int First;
    [SerializeField] private int _hidden;
    private int _plainPrivate;

    public int Hidden => _hidden + _plainPrivate;
}
