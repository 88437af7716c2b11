/// <summary>Tuning of the consequence system.</summary>
public class UTMainSettings : KstSettings
{
    /// <summary>How many generic flash dialogs a character sees after flashes.</summary>
    public int flashesNbForGenericDialogAfter = 2;
}
