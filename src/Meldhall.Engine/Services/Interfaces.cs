namespace Meldhall.Engine;

/// <summary>Plays named sounds; a host without a sound device plays nothing and keeps working.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip and returns a handle (0 when nothing plays).</summary>
    int Play(string clip, float volume, bool loop);
    void Stop(int handle);
    bool IsPlaying(int handle);
    /// <summary>Changes the volume of a clip that is playing.</summary>
    void SetVolume(int handle, float volume) { }
}

/// <summary>Remembers what was played, for tests and headless runs.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly List<string> played = new();
    private readonly HashSet<int> looping = new();
    private readonly Dictionary<int, float> volumes = new();
    private readonly List<float> playedVolumes = new();
    private int next;

    public IReadOnlyList<string> Played => played;
    /// <summary>The volume each clip of <see cref="Played"/> started at.</summary>
    public IReadOnlyList<float> PlayedVolumes => playedVolumes;

    /// <summary>The volume of a clip still playing now (a changed level included).</summary>
    public float VolumeOf(int handle) => volumes.TryGetValue(handle, out var v) ? v : 0;

    /// <summary>The handles of the looping clips playing now.</summary>
    public IReadOnlyCollection<int> Looping => looping;

    public void SetVolume(int handle, float volume) { if (volumes.ContainsKey(handle)) volumes[handle] = volume; }

    public int Play(string clip, float volume, bool loop)
    {
        played.Add(clip);
        playedVolumes.Add(volume);
        var handle = ++next;
        if (loop) looping.Add(handle);
        volumes[handle] = volume;
        return handle;
    }

    public void Stop(int handle) => looping.Remove(handle);
    public bool IsPlaying(int handle) => looping.Contains(handle);
}

public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}

public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; private set; }
    public string? GetText() => Text;
    public void SetText(string text) => Text = text;
}
