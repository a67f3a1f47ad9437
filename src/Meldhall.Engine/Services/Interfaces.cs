namespace Meldhall.Engine;

/// <summary>Plays named sounds; a host without a sound device plays nothing and keeps working.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip and returns a handle (0 when nothing plays).</summary>
    int Play(string clip, float volume, bool loop);
    void Stop(int handle);
    bool IsPlaying(int handle);
}

/// <summary>Remembers what was played, for tests and headless runs.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly List<string> played = new();
    private readonly HashSet<int> looping = new();
    private int next;

    public IReadOnlyList<string> Played => played;

    public int Play(string clip, float volume, bool loop)
    {
        played.Add(clip);
        var handle = ++next;
        if (loop) looping.Add(handle);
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
