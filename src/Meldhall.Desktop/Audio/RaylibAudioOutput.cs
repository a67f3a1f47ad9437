using Meldhall.Engine;
using Raylib_cs;
using RayWave = Raylib_cs.Wave;

namespace Meldhall.Desktop.Audio;

/// <summary>
/// Plays the synthesised sounds through raylib. Every play gets its own alias of the loaded sound, so
/// the same clip can overlap itself and each handle can be stopped alone; looping plays are restarted
/// by <see cref="Update"/> when they run out. With no audio device it plays nothing and hands out no
/// handles, and the game carries on.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly Dictionary<string, Sound> sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<int, (Sound Alias, bool Loop)> playing = new();
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private int nextHandle;

    private RaylibAudioOutput(bool ready) { Ready = ready; }

    /// <summary>Whether a sound device was opened.</summary>
    public bool Ready { get; }

    public static RaylibAudioOutput Open()
    {
        Raylib.InitAudioDevice();
        var output = new RaylibAudioOutput(Raylib.IsAudioDeviceReady());
        if (!output.Ready)
        {
            Console.Error.WriteLine("No audio device: the game runs without sound.");
            return output;
        }
        foreach (var name in SoundBank.Names) output.sounds[name] = Load(SoundBank.Build(name));
        return output;
    }

    private static unsafe Sound Load(short[] samples)
    {
        fixed (short* data = samples)
        {
            var wave = new RayWave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = SoundSynth.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // The sound keeps its own copy of the samples.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public int Play(string clip, float volume, bool loop)
    {
        if (!Ready) return 0;
        if (!sounds.TryGetValue(clip, out var sound))
        {
            if (reported.Add(clip)) Log.Warning($"No sound named '{clip}'");
            return 0;
        }
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0, 1));
        Raylib.PlaySound(alias);
        var handle = ++nextHandle;
        playing[handle] = (alias, loop);
        return handle;
    }

    public void Stop(int handle)
    {
        if (!playing.Remove(handle, out var entry)) return;
        Raylib.StopSound(entry.Alias);
        Raylib.UnloadSoundAlias(entry.Alias);
    }

    public void SetVolume(int handle, float volume)
    {
        if (playing.TryGetValue(handle, out var entry)) Raylib.SetSoundVolume(entry.Alias, Math.Clamp(volume, 0, 1));
    }

    public bool IsPlaying(int handle) =>
        playing.TryGetValue(handle, out var entry) && (entry.Loop || Raylib.IsSoundPlaying(entry.Alias));

    /// <summary>Once a frame: restarts loops that ran out and lets finished sounds go.</summary>
    public void Update()
    {
        if (playing.Count == 0) return;
        List<int>? finished = null;
        foreach (var (handle, entry) in playing)
        {
            if (Raylib.IsSoundPlaying(entry.Alias)) continue;
            if (entry.Loop) Raylib.PlaySound(entry.Alias);
            else (finished ??= new List<int>()).Add(handle);
        }
        if (finished is null) return;
        foreach (var handle in finished) Stop(handle);
    }

    public void Dispose()
    {
        foreach (var handle in playing.Keys.ToArray()) Stop(handle);
        foreach (var sound in sounds.Values) Raylib.UnloadSound(sound);
        sounds.Clear();
        if (Ready) Raylib.CloseAudioDevice();
    }
}
