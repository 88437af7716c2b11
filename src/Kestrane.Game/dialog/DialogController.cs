public class DialogController : DialogObject
{
    public DialogView? dialView;
}
