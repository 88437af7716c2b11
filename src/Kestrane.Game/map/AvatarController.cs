public class AvatarController : KstObject
{
}
