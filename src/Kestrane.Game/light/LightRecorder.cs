public class LightRecorder : KstObject
{
}
