/*
 * Turns a sound's name into 16-bit mono samples by layering tones and noise on a SoundSynth. Build
 * picks the recipe: short effects are written inline, while those that need a loop have their own
 * method, and pitched ones go through Note. No samples are kept here, so each call synthesises
 * again; RaylibAudioOutput.Open runs through Names once and holds the loaded sounds.
 */
namespace Meldhall.Desktop.Audio;

/// <summary>The game's named sounds, synthesised.</summary>
public static class SoundBank
{
    /// <summary>
    /// Keep this in step with Build: a name listed here without a case there throws while the audio
    /// output opens, and a case not listed here is not loaded by it.
    /// </summary>
    public static readonly string[] Names =
        { "CardFlip", "CardSlide", "CardPlace", "Click", "Coins", "Win", "Lose", "Knock", "Gin", "Notification", "Music" };

    /// <summary>Sounds that are meant to repeat when played looping.</summary>
    public static bool IsMusic(string name) => name == "Music";

    /// <summary>
    /// Equal temperament, twelve steps to a doubling: 0 gives 440 Hz, 3 gives about 523 Hz (C5) and
    /// -21 about 131 Hz (C3).
    /// </summary>
    private static double Note(int semitonesFromA4) => 440 * Math.Pow(2, semitonesFromA4 / 12.0);

    public static short[] Build(string name) => name switch
    {
        "CardFlip" => new SoundSynth(0.09).Noise(0, 0.09, 0.7f, 0.018, lowPass: 5000).Tone(0, 0.03, 1800, Wave.Sine, 0.15f, decay: 0.01).ToSamples(),
        "CardSlide" => new SoundSynth(0.22).Noise(0, 0.22, 0.45f, 0.09, lowPass: 2500, attack: 0.05).ToSamples(),
        "CardPlace" => new SoundSynth(0.12).Tone(0, 0.12, 160, Wave.Sine, 0.7f, decay: 0.035, endFrequency: 90).Noise(0, 0.04, 0.35f, 0.01, lowPass: 3000).ToSamples(),
        "Click" => new SoundSynth(0.04).Tone(0, 0.04, 1400, Wave.Square, 0.35f, attack: 0.001, decay: 0.008).ToSamples(),
        "Coins" => Coins(),
        "Win" => Arpeggio(new[] { 3, 7, 10, 15 }, 0.11, 0.9, Wave.Triangle),
        "Lose" => Arpeggio(new[] { -2, -5, -9, -14 }, 0.18, 1.1, Wave.Sine),
        "Knock" => new SoundSynth(0.4)
            .Tone(0, 0.15, 120, Wave.Sine, 0.8f, decay: 0.04, endFrequency: 70).Noise(0, 0.05, 0.4f, 0.012, lowPass: 1500)
            .Tone(0.17, 0.15, 120, Wave.Sine, 0.8f, decay: 0.04, endFrequency: 70).Noise(0.17, 0.05, 0.4f, 0.012, lowPass: 1500)
            .ToSamples(),
        "Gin" => Gin(),
        "Notification" => new SoundSynth(0.45).Tone(0, 0.3, 880, Wave.Sine, 0.5f, decay: 0.12).Tone(0.12, 0.33, 1320, Wave.Sine, 0.45f, decay: 0.15).ToSamples(),
        "Music" => Music(),
        _ => throw new ArgumentException($"no sound named '{name}'", nameof(name)),
    };

    private static short[] Coins()
    {
        var synth = new SoundSynth(0.55);
        double[] pings = { 2093, 2637, 3136, 2794, 3520 };
        // Pings start 0.07 s apart and ring for 0.25 s, so they overlap. The fifth ends at 0.28 +
        // 0.25 = 0.53 s, inside the 0.55 s buffer.
        for (var i = 0; i < pings.Length; i++)
            synth.Tone(i * 0.07, 0.25, pings[i], Wave.Sine, 0.35f, attack: 0.002, decay: 0.06).Tone(i * 0.07, 0.1, pings[i] * 2.01, Wave.Sine, 0.1f, decay: 0.03);
        return synth.ToSamples();
    }

    private static short[] Arpeggio(int[] notes, double step, double length, Wave wave)
    {
        var synth = new SoundSynth(length);
        for (var i = 0; i < notes.Length; i++)
        {
            var last = i == notes.Length - 1;
            // Earlier notes last 1.6 steps and so run into the next; the last one fills what is
            // left. For "Win" that is 0.176 s each, then 0.9 - 0.33 = 0.57 s.
            synth.Tone(i * step, last ? length - i * step : step * 1.6, Note(notes[i]), wave, 0.45f, decay: last ? 0.25 : 0.12);
        }
        return synth.ToSamples();
    }

    private static short[] Gin()
    {
        var synth = new SoundSynth(1.2);
        int[] chord = { 3, 7, 10, 15, 19 };
        // Each chord note starts 0.06 s after the one before but is shortened by the same amount,
        // so they end together at 1.2 s.
        for (var i = 0; i < chord.Length; i++)
            synth.Tone(i * 0.06, 1.2 - i * 0.06, Note(chord[i]), Wave.Triangle, 0.3f, decay: 0.35);
        for (var i = 0; i < 6; i++)
            synth.Tone(0.35 + i * 0.08, 0.15, 2600 + i * 300, Wave.Sine, 0.12f, decay: 0.04);
        return synth.ToSamples();
    }

    /// <summary>Eight seconds in C major that end where they begin, for a seamless loop.</summary>
    private static short[] Music()
    {
        const double beat = 0.25;
        int[] melody = { 3, 7, 10, 7, 12, 10, 7, 5, 3, 5, 7, 10, 8, 7, 5, 3, 0, 3, 7, 3, 8, 7, 5, 2, 3, 7, 10, 15, 14, 10, 7, 3 };
        // One bass note spans four melody notes, so 8 here match the 32 above; change both
        // together.
        int[] bass = { -21, -21, -16, -16, -18, -18, -14, -14 };
        var synth = new SoundSynth(melody.Length * beat);
        // Notes stop slightly short of their slot, so the last melody note ends at 7.9875 s and
        // the last bass note at 7.98 s. The buffer therefore ends in silence, and a restart does
        // not cut a sounding note.
        for (var i = 0; i < melody.Length; i++)
            synth.Tone(i * beat, beat * 0.95, Note(melody[i]), Wave.Triangle, 0.22f, attack: 0.01, decay: 0.18);
        for (var i = 0; i < bass.Length; i++)
            synth.Tone(i * beat * 4, beat * 4 * 0.98, Note(bass[i]), Wave.Sine, 0.28f, attack: 0.02, decay: 0.8);
        return synth.ToSamples();
    }
}
