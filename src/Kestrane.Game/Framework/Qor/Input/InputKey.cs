namespace qor.input;

/// <summary>Base of the keyboard mappers of the key bridge.</summary>
public class InputKey
{
}
