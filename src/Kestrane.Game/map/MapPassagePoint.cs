using Kestrane.Platform.Scenes;

/// <summary>A passage point on the chapter map.</summary>
public class MapPassagePoint : Behaviour
{
    public KstPassagePoint.ePassagePointType ppType;
    public int ppIndex;

    public bool IsPpo => ppType == KstPassagePoint.ePassagePointType.ppo;

    public bool IsPpo0 => IsPpo && ppIndex == 0;

    /// <summary>The chapter's last ppo.</summary>
    public bool isLastPpo;

    /// <summary>The point has media references.</summary>
    public virtual bool HasMediaRefs => false;

    /// <summary>The point's media are loaded.</summary>
    public virtual bool IsMediaRefsLoaded => false;

    /// <summary>Starts loading the point's media.</summary>
    public virtual void loadAsyncMediaRefs() { }

    /// <summary>The point's own media fade-out speed, when it overrides the default.</summary>
    public virtual bool hasMediaFadeOutSpeed(out float speed)
    {
        speed = 0f;
        return false;
    }
}
