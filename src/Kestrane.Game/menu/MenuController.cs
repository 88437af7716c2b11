public class MenuController : KstObject
{
}
