/*
 * Moves the volumes of the listed sources in straight lines as a dialog begins and ends. setup
 * puts each source at its rest volume; onPpDialog then drives them all from one routine held in
 * cProcess, while onPpDialogStop and stopAll start one fadeSource routine per source. These two
 * and instantStopAll end the running routines first, as two routines writing one volume would
 * overwrite each other.
 */
using System.Collections;
using System.Numerics;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Sound;

/// <summary>Crossfades the media object's own sources between their rest volume (x) and their dialog volume (y).</summary>
public class SndPpCrossfade : SndObject
{
    /// <summary>One source with its rest and dialog volumes and its fade time.</summary>
    public struct CrossfadeData
    {
        public AudioSource? src;
        public Vector2 volumeRange;
        /// <summary>
        /// In seconds; with zero or less the volume jumps to its target at the routine's first
        /// step.
        /// </summary>
        public float fadeTime;
    }

    public CrossfadeData[] datas = [];
    public float killTime = 0.33f;
    [NonSerialized] public Routine? cProcess;

    public override void setup()
    {
        base.setup();
        foreach (var d in datas) if (d.src is not null) d.src.Volume = d.volumeRange.X;
    }

    public void onPpDialog()
    {
        if (cProcess is not null) StopRoutine(cProcess);
        cProcess = StartRoutine(crossfadeToDialog());
    }

    private IEnumerator crossfadeToDialog()
    {
        var t = 0f;
        while (true)
        {
            t += FrameTime.DeltaTime;
            var done = true;
            foreach (var d in datas)
            {
                if (d.src is null) continue;
                var x = d.volumeRange.X;
                var y = d.volumeRange.Y;
                // Counts from the rest volume, not the current one: with x 0.2, y 0.8 and a fade
                // time of 2, t = 1 gives 0.5. The Min holds the share at 1 while slower sources
                // finish.
                d.src.Volume = d.fadeTime > 0f ? x + (y - x) * MathF.Min(1f, t / d.fadeTime) : y;
                if (d.src.Volume != y) done = false;
            }
            yield return null;
            if (done) break;
        }
        cProcess = null;
    }

    public void onPpDialogStop()
    {
        StopAllRoutines();
        cProcess = null;
        foreach (var d in datas)
            if (d.src is not null) StartRoutine(fadeSource(d.src, d.volumeRange.Y, d.volumeRange.X, d.fadeTime));
    }

    public void stopAll()
    {
        StopAllRoutines();
        cProcess = null;
        // Starts from whatever volume the source has now, so there is no jump even in mid-fade,
        // and killTime replaces the source's own fade time.
        foreach (var d in datas)
            if (d.src is not null) StartRoutine(fadeSource(d.src, d.src.Volume, 0f, killTime));
    }

    public void instantStopAll()
    {
        // A routine left running would write its own volume over the zero at its next step.
        StopAllRoutines();
        cProcess = null;
        foreach (var d in datas) if (d.src is not null) d.src.Volume = 0f;
    }

    private static IEnumerator fadeSource(AudioSource src, float origin, float target, float time)
    {
        var timer = 0f;
        src.Volume = origin;
        while (src.Volume != target)
        {
            timer += FrameTime.DeltaTime;
            src.Volume = time > 0f ? origin + (target - origin) * MathF.Min(1f, timer / time) : target;
            yield return null;
        }
    }
}
