/*
 * Low-pass filters sound with coefficients that LowPass works out once and Process applies to each
 * sample. The struct never changes after construction; the running memory sits in the BiquadState
 * the caller passes by reference, so one filter can serve several channels if each keeps its own
 * state.
 */
namespace Vorn.Engine.Audio;

/// <summary>A second-order low-pass section (the audio cookbook's form), applied one sample at a time.</summary>
internal readonly struct Biquad
{
    private readonly float _b0;
    private readonly float _b1;
    private readonly float _b2;
    private readonly float _a1;
    private readonly float _a2;

    private Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        _b0 = (float)b0;
        _b1 = (float)b1;
        _b2 = (float)b2;
        _a1 = (float)a1;
        _a2 = (float)a2;
        IsActive = true;
    }

    /// <summary>False for the default value, which passes samples through.</summary>
    public bool IsActive { get; }

    public static Biquad LowPass(float cutoff, float q, int sampleRate)
    {
        // Held below half the sample rate, at most 23520 Hz for 48000, so that w0 stays under pi
        // and alpha above zero.
        double f = Math.Clamp(cutoff, 10.0, sampleRate * 0.49);
        double w0 = 2 * Math.PI * f / sampleRate;
        double cos = Math.Cos(w0);
        double alpha = Math.Sin(w0) / (2 * Math.Max(q, 0.1f));
        double a0 = 1 + alpha;
        double b1 = (1 - cos) / a0;
        return new Biquad(b1 / 2, b1, b1 / 2, -2 * cos / a0, (1 - alpha) / a0);
    }

    public float Process(ref BiquadState state, float x)
    {
        float y = (_b0 * x) + state.Z1;
        // Z1 takes the old Z2, so it must be updated before the next line overwrites Z2.
        state.Z1 = (_b1 * x) - (_a1 * y) + state.Z2;
        state.Z2 = (_b2 * x) - (_a2 * y);
        return y;
    }
}
