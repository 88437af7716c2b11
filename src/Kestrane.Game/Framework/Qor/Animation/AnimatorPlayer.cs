/*
 * Drives one state on one animator layer: launch finds the clip, keeps its length and start ratio
 * and plays the state, then update_check reads the layer each frame and raises the end event once
 * the animator has left that state. The time queries work on animInfo, a snapshot taken by
 * readInfo, so they are as old as the last call that read it. While the player is neither launched
 * nor paused, update can move the state's time by hand instead. Without an animator or a
 * controller, playback calls have no effect.
 */
using System.Globalization;
using System.Text;
using Kestrane.Game.Engine;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Scenes;

namespace qor.animation;

/// <summary>
/// Plays one animator state by name from a start offset, pauses and resumes it through the controller's float "speed",
/// and raises <see cref="onAnimEnd"/> when a launched state that does not loop is over. The owner calls
/// <see cref="update_check"/> every frame.
/// </summary>
public class AnimatorPlayer
{
    public const string noneState = "none";
    public const string speedParameter = "speed";

    public readonly Transform owner;
    public readonly Animator? animator;
    public AnimatorStateInfo animInfo;
    public AnimationClip? state_clip;
    private bool _paused;
    private bool _playing;
    /// <summary>
    /// Layer that launch plays on and readInfo reads. Out of range, readInfo returns false and
    /// update_check does nothing.
    /// </summary>
    public int layer_active_index;
    public float animStartTimeRatio;
    /// <summary>
    /// Seconds: the clip's length after a launch, the state's length after a manual update, and -1
    /// after stop.
    /// </summary>
    public float animTimeLength;
    public float animCurrentTime;
    public float animTimePrevious;
    public string animStateName = "";
    public float animSpeed = 1f;

    private Action? _onAnimEnd;

    /// <summary>Raised when a launched state that does not loop is over (and again at each check while the player stays stopped).</summary>
    public event Action? onAnimEnd
    {
        add => _onAnimEnd += value;
        remove => _onAnimEnd -= value;
    }

    public AnimatorPlayer(Transform owner)
    {
        this.owner = owner;
        // The owner's own animator wins over one in its children, where inactive objects are
        // searched too.
        animator = owner.GetComponent<Animator>() ?? owner.GetComponentInChildren<Animator>(includeInactive: true);
        if (animator is null) Debug.LogError("this player should have an animator at this point", owner);
    }

    /// <summary>
    /// The start offset is in seconds and becomes a ratio of the clip: 0.5 s into a 2 s clip starts
    /// at 0.25. The name serves twice, as the animator state to play and as the ending of the
    /// clip's name.
    /// </summary>
    public AnimatorPlayer launch(string stateName, float startOffset)
    {
        // Done before the lookup, so when no clip is found the player counts as stopped. The
        // animator itself is not touched in that case.
        stop();
        var clip = getClipByName(stateName);
        if (clip is null)
        {
            Debug.LogWarning("no clip returned by state " + stateName, owner);
            return this;
        }
        state_clip = clip;
        animStateName = stateName;
        animStartTimeRatio = clip.Length > 0f ? startOffset / clip.Length : 0f;
        animTimeLength = clip.Length;
        _paused = false;
        _playing = true;
        // A clip was found, so the animator and its controller exist here.
        animator!.Play(stateName, layer_active_index, animStartTimeRatio);
        return this;
    }

    /// <summary>
    /// Clears only this player's bookkeeping; the animator goes on with what it is playing.
    /// state_clip stays, so isClipLooping still answers for the last launched clip.
    /// </summary>
    public void stop()
    {
        animStateName = "";
        animTimeLength = -1f;
        _paused = false;
        _playing = false;
    }

    public AnimationClip? getClipByName(string nm)
    {
        var controller = animator?.Controller;
        if (controller is null) return null;
        var clips = controller.AnimationClips;
        // Matches the end of the clip name, case-sensitively, and the first match in the
        // controller's order wins: "idle" finds "fighter_idle", or another clip ending in "idle"
        // that is listed earlier.
        for (var i = 0; i < clips.Count; i++)
            if (clips[i].Name.EndsWith(nm, StringComparison.Ordinal)) return clips[i];
        return null;
    }

    public void update_check()
    {
        // A looping clip has no end to report, so nothing is read or raised for it.
        if (isClipLooping()) return;
        if (!readInfo()) return;
        animCurrentTime = animInfo.NormalizedTime * animTimeLength;
        // The end is seen by the animator no longer being in the launched state, not by its time
        // reaching 1.
        if (!isPlaying(animStateName))
        {
            // Stopped before the event, so a handler can launch the next state without having it
            // cleared afterwards.
            stop();
            _onAnimEnd?.Invoke();
        }
    }

    /// <summary>Manual stepping of a stopped player toward the end of the state last read.</summary>
    public void update()
    {
        if (_playing || _paused) return;
        if (!readInfo()) return;
        animTimeLength = animInfo.Length;
        // Stops exactly at the end without overshooting: at 0.9 s of a 1 s state, a step of 0.2 s
        // gives 1 s, so the ratio set below is 1.
        animCurrentTime = MoveToward(animCurrentTime, animTimeLength, GameTime.deltaTime * animSpeed);
        setAtTime(animTimeLength > 0f ? animCurrentTime / animTimeLength : 0f);
    }

    /// <summary>
    /// Replays the state held in animInfo at the given ratio, on the first layer that has it.
    /// animInfo must have been read before.
    /// </summary>
    public void setAtTime(float timeRatio)
    {
        if (animator?.Controller is null) return;
        for (var i = 0; i < animator.LayerCount; i++)
        {
            if (!animator.HasState(i, animInfo.FullPathHash)) continue;
            animator.Play(animInfo.FullPathHash, i, timeRatio);
            return;
        }
    }

    public void forceAtTimeByRatio(float timeRatio) => setAtTime(timeRatio);

    public void reset()
    {
        animCurrentTime = animStartTimeRatio * animTimeLength;
        setAtTime(0f);
    }

    /// <summary>
    /// Needs both a running launch and the animator being in that state; refreshes animInfo on the
    /// way.
    /// </summary>
    public bool isPlaying(string stateName)
    {
        if (!_playing || !readInfo()) return false;
        return animInfo.IsName(stateName);
    }

    /// <summary>
    /// Tells only that a launch has not been stopped; the animator is not asked.
    /// </summary>
    public bool isPlaying() => _playing;

    public bool isPaused() => _paused;

    public bool isClipLooping() => state_clip is not null && state_clip.IsLooping;

    /// <summary>
    /// Compares ratios, not seconds, on the last snapshot. Times past the end count as 1, so 1.3
    /// matches an endTime of 1.
    /// </summary>
    public bool checkAnimAtEnd(float endTime) => MathF.Abs(Math.Clamp(animInfo.NormalizedTime, 0f, 1f) - endTime) < 1e-5f;

    public float getTimeRatio() => animInfo.NormalizedTime;

    public void pause()
    {
        _paused = true;
        setSpeedParameter(0f);
    }

    /// <summary>
    /// Returns to animSpeed, which a pause leaves unchanged.
    /// </summary>
    public void resume()
    {
        _paused = false;
        setSpeedParameter(animSpeed);
    }

    public void setAnimationSpeed(float newSpeed)
    {
        animSpeed = newSpeed;
        setSpeedParameter(newSpeed);
    }

    /// <summary>
    /// Writes the controller's parameter without storing it, so the next resume goes back to
    /// animSpeed.
    /// </summary>
    public void setAnimatorSpeed(float newSpeed) => setSpeedParameter(newSpeed);

    /// <summary>
    /// The first layer whose state has not reached ratio 1, or -1 when there is none.
    /// </summary>
    public int getActiveLayerIndex()
    {
        if (animator?.Controller is null) return -1;
        for (var i = 0; i < animator.LayerCount; i++)
            if (animator.GetCurrentAnimatorStateInfo(i).NormalizedTime < 1f) return i;
        return -1;
    }

    public int getLayerIndexByStateName(string nm)
    {
        if (animator?.Controller is null) return -1;
        for (var i = 0; i < animator.LayerCount; i++)
            if (animator.GetCurrentAnimatorStateInfo(i).IsName(nm)) return i;
        return -1;
    }

    public override string ToString() => toString();

    public string toString()
    {
        var inv = CultureInfo.InvariantCulture;
        // Refreshes the snapshot so the times printed are current; if the read fails, the previous
        // ones are printed.
        readInfo();
        var sb = new StringBuilder();
        sb.Append("\n[AnimatorPlayer]");
        sb.Append("\n time ratio : ").Append(animInfo.NormalizedTime.ToString(inv)).Append(" / 1");
        sb.Append("\n time (sec) : ").Append((animInfo.NormalizedTime * animInfo.Length).ToString(inv)).Append(" / ").Append(animInfo.Length.ToString(inv));
        sb.Append("\n speed : ").Append(animator?.Controller is null ? "0" : animator.GetFloat(speedParameter).ToString(inv));
        sb.Append("\n[module = ").Append(owner.Name).Append(" , animator = ").Append(animator?.Name ?? "none").Append(']');
        sb.Append("\nanimTimePrevious : ").Append(animTimePrevious.ToString(inv));
        if (animator?.Controller is null) return sb.ToString();
        for (var i = 0; i < animator.LayerCount; i++)
        {
            var info = animator.GetCurrentAnimatorStateInfo(i);
            sb.Append("\n  layer #").Append(i).Append(" of name : ").Append(animator.GetLayerName(i)).Append(" | normTime : ").Append(info.NormalizedTime.ToString(inv));
            var clips = animator.GetCurrentAnimatorClipInfo(i);
            if (clips.Length == 0) sb.Append("\n    no active clips");
            foreach (var c in clips) sb.Append("\n    clip | ").Append(c.Clip.Name);
        }
        return sb.ToString();
    }

    /// <summary>
    /// The guard for reads of the active layer: on false, animInfo keeps its earlier values.
    /// </summary>
    private bool readInfo()
    {
        if (animator?.Controller is null || layer_active_index < 0 || layer_active_index >= animator.LayerCount) return false;
        animInfo = animator.GetCurrentAnimatorStateInfo(layer_active_index);
        return true;
    }

    private void setSpeedParameter(float value)
    {
        if (animator?.Controller is null) return;
        animator.SetFloat(speedParameter, value);
    }

    private static float MoveToward(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
