/*
 * Wraps one Animator so that a state can be started, timed and reported by name. The
 * three-argument play records the name and speed, then starts the state at once or leaves an
 * iterator in pDelay, which update steps until the delay has run out. After that, update refreshes
 * the cached state and clips, and when a state that does not loop reaches its end it holds the
 * last frame, raises the end event and stops. End detection needs the state and its first clip on
 * layer 0 to have the same name.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Kestrane.Game.Engine;
using Kestrane.Platform.Animation;

namespace qor.animation;

/// <summary>
/// Plays an animator state on layer 0, at once or after a delay, and reports its start and its end by name. The owner
/// calls <see cref="update"/> every frame. Stopped, the animator is disabled with speed 0.
/// </summary>
public class AnimatorWrapper
{
    public readonly Animator animator;
    public string stateName = "";
    public AnimatorStateInfo state;
    public AnimatorClipInfo[] infos = [];
    public IEnumerator? pDelay;

    private Action<string>? _onPlay;
    private Action<string>? _onEnd;

    public event Action<string>? onPlay
    {
        add => _onPlay += value;
        remove => _onPlay -= value;
    }

    public event Action<string>? onEnd
    {
        add => _onEnd += value;
        remove => _onEnd -= value;
    }

    public AnimatorWrapper(Animator animator)
    {
        this.animator = animator ?? throw new ArgumentNullException(nameof(animator));
        // Leaves the animator disabled until a state is played.
        stop();
    }

    public AnimatorWrapper stop()
    {
        animator.Speed = 0f;
        stateName = "";
        animator.Enabled = false;
        return this;
    }

    /// <summary>
    /// The name and speed are set at once even with a delay; only the start of the state waits. A
    /// new call replaces a delay still pending.
    /// </summary>
    public AnimatorWrapper play(string playStateName, float delay, float speed)
    {
        // A state already playing is neither restarted nor given the new speed.
        if (isPlayingState(playStateName))
        {
            Debug.LogWarning(playStateName + " already playing", animator);
            return this;
        }
        stateName = playStateName;
        animator.Speed = speed;
        pDelay = null;
        if (delay <= 0f) play(playStateName);
        else pDelay = processDelay(playStateName, delay);
        return this;
    }

    /// <summary>
    /// Leaves the stateName field alone, since the parameter hides it. The end check works from the
    /// field, which the three-argument play sets first.
    /// </summary>
    public void play(string stateName)
    {
        if (!animator.Enabled) animator.Enabled = true;
        animator.Play(stateName, 0, 0f);
        readInfos();
        _onPlay?.Invoke(stateName);
    }

    public void update()
    {
        if (pDelay is not null)
        {
            // MoveNext is true while the delay lasts. When it runs out, the iterator has already
            // started the state, and this same update goes on to read it.
            if (pDelay.MoveNext()) return;
            pDelay = null;
        }
        if (!readInfos()) return;
        // A ratio of 1 is the end of the state; a looping state never gets past this test.
        if (isPlayingState(stateName) && !state.Loop && state.NormalizedTime >= 1f)
        {
            animator.Play(stateName, 0, 1f);
            // The animator is disabled below: the last frame is written now, and held.
            animator.Advance(0f);
            var ended = stateName;
            // Handlers run while the state is still current. The stop that follows clears the
            // name, sets the speed to 0 and disables the animator.
            _onEnd?.Invoke(ended);
            stop();
        }
    }

    public bool isPlayingState(string stateName)
    {
        if (!animator.Enabled || this.stateName != stateName || animator.Controller is null) return false;
        var clips = animator.GetCurrentAnimatorClipInfo(0);
        // Only the first clip of layer 0 is compared, and its name must be exactly the state's
        // name.
        return clips.Length > 0 && clips[0].Clip.Name == stateName;
    }

    public void subscribe(Action<string>? onPlay, Action<string>? onEnd)
    {
        if (onPlay is not null) _onPlay += onPlay;
        if (onEnd is not null) _onEnd += onEnd;
    }

    /// <summary>
    /// Takes the handler off both events; removing one that was never added does nothing.
    /// </summary>
    public void unsubscribe(Action<string> actToRemove)
    {
        _onPlay -= actToRemove;
        _onEnd -= actToRemove;
    }

    public void forceAtTime(float secTime, bool freeze)
    {
        if (animator.Controller is null) return;
        var length = animator.GetCurrentAnimatorStateInfo(0).Length;
        // Seconds become a ratio of the current state's length: 0.5 s in a 2 s state is 0.25. A
        // length of 0 gives 0.
        animator.Play(stateName, 0, length > 0f ? secTime / length : 0f);
        if (freeze) animator.Speed = 0f;
    }

    public void changeSpeed(float newSpeed) => animator.Speed = newSpeed;

    /// <summary>
    /// Also true during a delay, before the state starts, and false once the speed is 0, as after a
    /// freeze.
    /// </summary>
    public bool isPlaying() => stateName.Length > 0 && animator.Speed > 0f;

    public string getAnimatorInfo()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(animator.Name);
        sb.Append("\n enabled ? ").Append(animator.Enabled).Append(" , speed : ").Append(animator.Speed.ToString(inv));
        sb.Append("\n current statename : ").Append(stateName);
        sb.Append("\n has delay ? ").Append(pDelay is not null);
        // Asked live, while the state and clip details below come from the last readInfos.
        var playing = isPlayingState(stateName);
        sb.Append("\n isPlayingState(").Append(stateName).Append(") ").Append(playing);
        if (!playing)
        {
            sb.Append("\n    <Animator> enabled ? ").Append(animator.Enabled);
            sb.Append("\n    statename ? ").Append(stateName);
            if (infos.Length > 0) sb.Append("\n    clip playing ? ").Append(infos[0].Clip.Name);
            sb.Append("\n    is done | loop : ").Append(state.Loop).Append(" , norm time ").Append(state.NormalizedTime.ToString(inv));
        }
        sb.Append("\n__state__");
        sb.Append("\nstate name : ").Append(state.FullPathHash).Append(" | loop : ").Append(state.Loop);
        sb.Append("\ntime : ").Append(state.NormalizedTime.ToString(inv)).Append(" / length : ").Append(state.Length.ToString(inv));
        sb.Append("\nplaying : ").Append(isPlaying());
        foreach (var info in infos)
        {
            sb.Append("\n ---");
            sb.Append("\nclip name : ").Append(info.Clip.Name);
            sb.Append("\nclip looping : ").Append(info.Clip.IsLooping);
            sb.Append("\nclip length : ").Append(info.Clip.Length.ToString(inv));
        }
        return sb.ToString();
    }

    private IEnumerator processDelay(string playStateName, float delay)
    {
        while (true)
        {
            // Each update takes off one frame, the first included: a delay of 0.5 s with frames of
            // 0.25 s starts the state on the second update.
            delay -= GameTime.deltaTime;
            if (delay <= 0f) break;
            yield return null;
        }
        play(playStateName);
    }

    /// <summary>
    /// On false, infos and state keep the values of the previous read.
    /// </summary>
    private bool readInfos()
    {
        if (animator.Controller is null || animator.LayerCount == 0) return false;
        infos = animator.GetCurrentAnimatorClipInfo(0);
        state = animator.GetCurrentAnimatorStateInfo(0);
        return true;
    }
}
