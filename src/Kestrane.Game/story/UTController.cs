public class UTController : KstObject
{
}
