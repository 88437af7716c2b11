using Kestrane.Platform.Scenes;

/// <summary>The controller of the open chapter scene.</summary>
public class ChapterController : Behaviour
{
    /// <summary>The chapter of this chapter scene.</summary>
    public eChapter thisChapter;

    /// <summary>The main character of this chapter scene.</summary>
    public eMainPerso thisPerso;
}
