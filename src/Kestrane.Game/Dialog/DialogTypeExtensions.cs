using Kestrane.Game.State;

namespace Kestrane.Game.Dialog;

/// <summary>Tests on dialog kinds.</summary>
public static class DialogTypeExtensions
{
    /// <summary>True for the passage-point kinds ppf and ppo.</summary>
    public static bool isPp(this eDialogType dialogType) => dialogType is eDialogType.ppf or eDialogType.ppo;
}
