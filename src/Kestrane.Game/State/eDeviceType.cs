/*
 * Tells phone from tablet, with Auto as the zero value an unset field starts from.
 */
namespace Kestrane.Game.State;

public enum eDeviceType
{
    Auto = 0,
    Phone = 1,
    Tablet = 2,
}
