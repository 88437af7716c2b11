public class SndController : KstObject
{
}
