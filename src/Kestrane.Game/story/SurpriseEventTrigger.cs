/// <summary>Base of the composable conditions that surprise-event actions wait for.</summary>
public class SurpriseEventTrigger : SurpriseEventObject
{
}
