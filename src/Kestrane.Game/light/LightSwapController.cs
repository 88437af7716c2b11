public class LightSwapController : KstObject
{
}
