using Kestrane.Game.State;

namespace Kestrane.Game.Dialog;

/// <summary>A section that belongs to no point (back, still, surprise, consequence, flash, specific…), or a ppf's consequence section.</summary>
public class DbDialogAnnexeSection : DbDialogSection
{
    public eDialogType dialogType;

    /// <summary>The avatar is stopped before the section is launched as a surprise dialog.</summary>
    public bool stopAvatar;
}
