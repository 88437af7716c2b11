/*
 * Drives one time object, either a Timer or a Countdown, and writes its value to whichever labels
 * are assigned. The build method chooses between them from isCountdown and must run before the
 * playback and reading methods, which use time unchecked. During a live round, updateArenaLive
 * steps the time object and then refreshes the labels.
 */
using System.Globalization;
using System.Text;
using Kestrane.Platform.Ui;

/// <summary>Shows a chronometer or a countdown as minutes, seconds and milliseconds in up to three labels.</summary>
public class UiChrono : ArenaObject
{
    public TimeObject time = null!;
    public Timer? timer;
    public Countdown? countdown;
    public bool isCountdown;
    public TextLabel? txt_min, txt_sec, txt_ms;
    public bool mm_addZeros = true, ss_addZeros = true, ms_addZeros = true;

    public override void build()
    {
        base.build();
        // The same object is stored in time and in its typed field; the other typed field stays
        // null, which is how later methods tell the modes apart.
        if (isCountdown) time = countdown = new Countdown();
        else time = timer = new Timer();
    }

    public void play() => time.play(true);

    public void play(float timeout)
    {
        // On a plain chronometer this logs an error and starts nothing.
        if (countdown is null)
        {
            Debug.LogError("can't setup timeout if chrono is not setup as countdown (bool in editor)", this);
            return;
        }
        countdown.timeoutTime = timeout;
        countdown.play(true);
    }

    public void reset() => time.reset();

    public void stop() => time.stop();

    public void pause() => time.pause();

    public TimeObject getTimeObject() => time;

    public float getTime(bool remaining) => remaining ? time.getTimeRemaining() : time.getTime();

    public void subscribeToTimeout(Action callback)
    {
        // Does nothing on a chronometer or before build, so subscribe after building.
        if (countdown is not null) countdown.onTimeout += callback;
    }

    public override void updateArenaLive(float timeStamp)
    {
        base.updateArenaLive(timeStamp);
        // Stepped before the labels are written, so they show this frame's time.
        time.update();
        updateVisual();
    }

    public void updateVisual()
    {
        var value = isCountdown ? time.getTimeRemaining() : time.getTime();
        var minutes = 0;
        // Minutes are split off only when a label can show them; otherwise the seconds carry the
        // whole value. 75.25 s gives 1, 15 and 250 with a minutes label, but 75 and 250 without.
        if (txt_min is not null)
        {
            minutes = (int)MathF.Floor(value / 60f);
            value -= minutes * 60;
        }
        var seconds = (int)MathF.Floor(value);
        var ms = (int)MathF.Floor((value - seconds) * 1000f);
        if (txt_min is not null) txt_min.Text = (mm_addZeros && minutes <= 9 ? "0" : "") + minutes.ToString(CultureInfo.InvariantCulture);
        if (txt_sec is not null) txt_sec.Text = (ss_addZeros && seconds <= 9 ? "0" : "") + seconds.ToString(CultureInfo.InvariantCulture);
        // Pads to three digits: 7 becomes "007" and 45 becomes "045".
        if (txt_ms is not null) txt_ms.Text = (!ms_addZeros ? "" : ms < 10 ? "00" : ms < 100 ? "0" : "") + ms.ToString(CultureInfo.InvariantCulture);
    }

    public void toggleVisibility(bool flag)
    {
        if (txt_min is not null) txt_min.Enabled = flag;
        if (txt_sec is not null) txt_sec.Enabled = flag;
        if (txt_ms is not null) txt_ms.Enabled = flag;
    }

    public override void kill()
    {
        base.kill();
        clean();
    }

    /// <summary>
    /// Only hides the labels; the time object keeps its state.
    /// </summary>
    public void clean() => toggleVisibility(false);

    public override string toString()
    {
        var sb = new StringBuilder(base.toString());
        sb.Append("\n(time)").Append("\n  running ? ").Append(time.isRunning()).Append("\n  time ? ").Append(time.getTime().ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
