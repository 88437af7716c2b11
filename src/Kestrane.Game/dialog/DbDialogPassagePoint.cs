/// <summary>The dialogs of one passage point. Only its uid, kind and index exist so far.</summary>
public class DbDialogPassagePoint
{
    public string uid = "";
    public KstPassagePoint.ePassagePointType ppType;
    public int ppIndex;

    public override string ToString() => uid;
}
