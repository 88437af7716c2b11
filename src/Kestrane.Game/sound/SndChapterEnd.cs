using Kestrane.Platform.Scenes;

/// <summary>The chapter-end ambience.</summary>
public class SndChapterEnd : Behaviour
{
    /// <summary>Fades the chapter-end ambience out, then releases its clip.</summary>
    public virtual void fadeOutThenUnloadChapterEndAmb() { }
}
