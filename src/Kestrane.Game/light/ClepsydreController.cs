public class ClepsydreController : KstObject
{
}
