/*
 * Attenuates content above a cutoff in interleaved stereo blocks, in place. SetCutoff derives one
 * coefficient set for both channels and must run before Process, because the initial zero
 * coefficients output silence. Each channel's last two inputs and outputs carry over between
 * calls, so an instance must stay with one continuous signal.
 */
namespace Kestrane.Platform.Audio;

/// <summary>A stereo two-pole low-pass filter (Butterworth biquad); coefficients change per block.</summary>
internal sealed class LowPassFilter
{
    private const float Q = 0.70710678f;
    /// <summary>
    /// Lies outside the clamped range, so the first SetCutoff call computes the coefficients.
    /// </summary>
    private float _cutoff = -1f;
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1L, _x2L, _y1L, _y2L, _x1R, _x2R, _y1R, _y2R;

    public void SetCutoff(float hertz)
    {
        // The ceiling, 23520 Hz at 48 kHz, keeps w0 below pi, where alpha would reach 0 and the
        // filter would lose its damping.
        hertz = Math.Clamp(hertz, 10f, AudioFormat.SampleRate * 0.49f);
        if (hertz == _cutoff) return;
        _cutoff = hertz;
        var w0 = 2.0 * Math.PI * hertz / AudioFormat.SampleRate;
        var cos = Math.Cos(w0);
        var alpha = Math.Sin(w0) / (2.0 * Q);
        var a0 = 1.0 + alpha;
        // The three b terms sum to 1 + _a1 + _a2, so a constant input settles at gain 1.
        _b0 = (float)((1.0 - cos) / 2.0 / a0);
        _b1 = (float)((1.0 - cos) / a0);
        _b2 = _b0;
        _a1 = (float)(-2.0 * cos / a0);
        _a2 = (float)((1.0 - alpha) / a0);
    }

    public void Process(Span<float> interleaved)
    {
        for (var i = 0; i + 1 < interleaved.Length; i += 2)
        {
            var xl = interleaved[i];
            var yl = _b0 * xl + _b1 * _x1L + _b2 * _x2L - _a1 * _y1L - _a2 * _y2L;
            // The older slot is filled first; the reverse order would overwrite the previous
            // sample before it is shifted.
            _x2L = _x1L; _x1L = xl; _y2L = _y1L; _y1L = yl;
            interleaved[i] = yl;
            var xr = interleaved[i + 1];
            var yr = _b0 * xr + _b1 * _x1R + _b2 * _x2R - _a1 * _y1R - _a2 * _y2R;
            _x2R = _x1R; _x1R = xr; _y2R = _y1R; _y1R = yr;
            interleaved[i + 1] = yr;
        }
        // Denormals cost a lot on silent tails.
        if (MathF.Abs(_y1L) < 1e-20f) _y1L = _y2L = 0f;
        // Only output history needs clearing, as two silent frames flush the inputs.
        if (MathF.Abs(_y1R) < 1e-20f) _y1R = _y2R = 0f;
    }
}
