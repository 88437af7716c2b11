public class VignettingController : KstObject
{
}
