/*
 * Offers inherited fields of three kinds: public, private with SerializeField, and plain private.
 */
using Kestrane.Platform.Serialization;

namespace Kestrane.Tests.Platform.Serialization.Fixtures;

public class BaseRecord
{
    public int First;
    [SerializeField] private int _hidden = 1;
    private int _plainPrivate = 2;

    public int Hidden => _hidden + _plainPrivate;
}
