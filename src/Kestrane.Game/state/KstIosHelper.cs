using Kestrane.Platform.Scenes;
/// <summary>A component without behaviour.</summary>
public class KstIosHelper : Behaviour
{
}
