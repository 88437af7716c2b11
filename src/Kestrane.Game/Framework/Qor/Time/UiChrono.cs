/*
 * Steps a time counter during the arena's live updates and writes it into whichever labels are
 * set. build() creates the counter from isCountdown, so that flag must be set beforehand and the
 * play, pause and stop calls must come after. Each live update advances the counter before
 * redrawing, so the labels show the new time.
 */
using System.Globalization;
using System.Text;
using Kestrane.Game.Engine;
using Kestrane.Platform.Ui;
using qor.arena;

namespace qor.time;

/// <summary>Shows a chronometer or a countdown as minutes, seconds and milliseconds in up to three labels.</summary>
public class UiChrono : ArenaObject
{
    /// <summary>
    /// Refers to the same object as either timer or countdown, whichever build() created; the other
    /// one stays null.
    /// </summary>
    public TimeObject time = null!;
    public Timer? timer;
    public Countdown? countdown;
    public bool isCountdown;
    public TextLabel? txt_min, txt_sec, txt_ms;
    public bool mm_addZeros = true, ss_addZeros = true, ms_addZeros = true;

    public override void build()
    {
        base.build();
        if (isCountdown) time = countdown = new Countdown();
        else time = timer = new Timer();
    }

    public void play() => time.play(true);

    public void play(float timeout)
    {
        if (countdown is null)
        {
            Debug.LogError("can't setup timeout if chrono is not setup as countdown (bool in editor)", this);
            return;
        }
        // Holds only for a countdown without balancing data: otherwise play(true) replaces it with
        // a target drawn from that data.
        countdown.timeoutTime = timeout;
        countdown.play(true);
    }

    /// <summary>
    /// The labels keep their old text until the next updateVisual().
    /// </summary>
    public void reset() => time.reset();

    public void stop() => time.stop();

    public void pause() => time.pause();

    public TimeObject getTimeObject() => time;

    public float getTime(bool remaining) => remaining ? time.getTimeRemaining() : time.getTime();

    /// <summary>
    /// Call after build(), which creates the countdown. On a plain chronometer the callback is
    /// ignored without a message.
    /// </summary>
    public void subscribeToTimeout(Action callback)
    {
        if (countdown is not null) countdown.onTimeout += callback;
    }

    public override void updateArenaLive(float timeStamp)
    {
        base.updateArenaLive(timeStamp);
        time.update();
        updateVisual();
    }

    public void updateVisual()
    {
        var value = isCountdown ? time.getTimeRemaining() : time.getTime();
        var minutes = 0;
        // Minutes are split off only when a label can show them. At 75.5 seconds the labels read
        // 1, 15 and 500; without a minutes label the seconds read 75.
        if (txt_min is not null)
        {
            minutes = (int)MathF.Floor(value / 60f);
            value -= minutes * 60;
        }
        var seconds = (int)MathF.Floor(value);
        var ms = (int)MathF.Floor((value - seconds) * 1000f);
        if (txt_min is not null) txt_min.Text = digits(minutes, mm_addZeros);
        if (txt_sec is not null) txt_sec.Text = digits(seconds, ss_addZeros);
        // The tables cover 0 to 999, so 7 gives "007" or "7"; a value outside that range is
        // formatted directly.
        if (txt_ms is not null) txt_ms.Text = ms is >= 0 and < 1000 ? (ms_addZeros ? s_padded3[ms] : s_plain[ms]) : ms.ToString(CultureInfo.InvariantCulture);
    }

    // Shown every frame: the texts come from tables so that a running chrono allocates nothing.
    private static readonly string[] s_plain = table(n => n.ToString(CultureInfo.InvariantCulture));
    private static readonly string[] s_padded3 = table(n => n.ToString("000", CultureInfo.InvariantCulture));
    private static readonly string[] s_padded2 = ["00", "01", "02", "03", "04", "05", "06", "07", "08", "09"];

    private static string[] table(Func<int, string> text)
    {
        var t = new string[1000];
        for (var i = 0; i < t.Length; i++) t[i] = text(i);
        return t;
    }

    /// <summary>The number, with a leading "0" when asked and it is 9 or less.</summary>
    private static string digits(int n, bool addZero)
    {
        if (addZero && n is >= 0 and <= 9) return s_padded2[n];
        return n is >= 0 and < 1000 ? s_plain[n] : n.ToString(CultureInfo.InvariantCulture);
    }

    public void toggleVisibility(bool flag)
    {
        if (txt_min is not null) txt_min.Enabled = flag;
        if (txt_sec is not null) txt_sec.Enabled = flag;
        if (txt_ms is not null) txt_ms.Enabled = flag;
    }

    /// <summary>
    /// Hides the labels but leaves the counter as it is.
    /// </summary>
    public override void kill()
    {
        base.kill();
        clean();
    }

    public void clean() => toggleVisibility(false);

    public override string toString()
    {
        var sb = new StringBuilder(base.toString());
        sb.Append("\n(time)").Append("\n  running ? ").Append(time.isRunning()).Append("\n  time ? ").Append(time.getTime().ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
