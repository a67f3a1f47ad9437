namespace Meldhall.Desktop.Audio;

public enum Wave { Sine, Square, Triangle, Noise }

/// <summary>
/// Builds the game's sounds from tones and noise with simple envelopes, so no sound files ship.
/// Works in floats (-1..1) and hands out 16-bit mono samples.
/// </summary>
public sealed class SoundSynth
{
    public const int SampleRate = 44100;

    private readonly float[] buffer;
    private readonly Random noise = new(7);

    public SoundSynth(double seconds)
    {
        buffer = new float[Math.Max(1, (int)(seconds * SampleRate))];
    }

    public int Length => buffer.Length;

    /// <summary>
    /// Adds a note from <paramref name="start"/> lasting <paramref name="duration"/> seconds, gliding
    /// from <paramref name="frequency"/> to <paramref name="endFrequency"/>, with a linear attack and
    /// an exponential fade.
    /// </summary>
    public SoundSynth Tone(double start, double duration, double frequency, Wave wave, float volume,
        double attack = 0.005, double decay = 0.25, double? endFrequency = null, double lowPass = 0)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(duration * SampleRate);
        var phase = 0.0;
        var smoothed = 0f;
        var alpha = lowPass > 0 ? (float)(1 - Math.Exp(-2 * Math.PI * lowPass / SampleRate)) : 1f;
        for (var i = 0; i < count && first + i < buffer.Length; i++)
        {
            var t = i / (double)SampleRate;
            var f = endFrequency is { } end ? frequency + (end - frequency) * (t / duration) : frequency;
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            var raw = wave switch
            {
                Wave.Sine => Math.Sin(2 * Math.PI * phase),
                Wave.Square => phase < 0.5 ? 0.6 : -0.6,
                Wave.Triangle => 4 * Math.Abs(phase - 0.5) - 1,
                _ => noise.NextDouble() * 2 - 1,
            };
            smoothed += alpha * ((float)raw - smoothed);
            var envelope = t < attack ? t / attack : Math.Exp(-(t - attack) / Math.Max(1e-4, decay));
            // A short release at the very end so a note never stops with a click.
            var tail = duration - t;
            if (tail < 0.004) envelope *= tail / 0.004;
            buffer[first + i] += (float)(smoothed * envelope * volume);
        }
        return this;
    }

    public SoundSynth Noise(double start, double duration, float volume, double decay, double lowPass = 0, double attack = 0.002) =>
        Tone(start, duration, 0, Wave.Noise, volume, attack, decay, null, lowPass);

    public short[] ToSamples()
    {
        var peak = 0f;
        foreach (var s in buffer) peak = Math.Max(peak, Math.Abs(s));
        var gain = peak > 0.98f ? 0.98f / peak : 1f;
        var samples = new short[buffer.Length];
        for (var i = 0; i < buffer.Length; i++)
            samples[i] = (short)Math.Round(Math.Clamp(buffer[i] * gain, -1f, 1f) * short.MaxValue);
        return samples;
    }
}
