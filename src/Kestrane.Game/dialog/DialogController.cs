public class DialogController : KstObject
{
}
