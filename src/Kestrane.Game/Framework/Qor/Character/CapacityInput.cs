using qor.logic;

namespace qor.character;

/// <summary>An empty capacity, the place of a concrete game's input.</summary>
public class CapacityInput : LogicCapacity
{
}
