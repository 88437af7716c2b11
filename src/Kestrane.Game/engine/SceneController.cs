public class SceneController : KstObject
{
}
