namespace Meldhall.Engine.Audio;

/// <summary>Plays a named sound through the host's audio output.</summary>
public sealed class AudioSource : Component
{
    private int handle;

    public string? Clip { get; set; }
    public float Volume { get; set; } = 1;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; }

    // The element's own host, so a scene built outside that host's frame still plays through it.
    private IAudioOutput? Output => (Element?.Host ?? Host.Current) is { } h && h.Services.TryGet<IAudioOutput>(out var o) ? o : null;

    public bool IsPlaying => handle != 0 && (Output?.IsPlaying(handle) ?? false);

    protected internal override void OnEnable() { if (PlayOnAwake) Play(); }
    protected internal override void OnDisable() => Stop();

    public void Play()
    {
        Stop();
        if (Clip is null || Mute) return;
        handle = Output?.Play(Clip, Volume, Loop) ?? 0;
    }

    public void PlayOneShot(string clip, float volumeScale = 1)
    {
        if (Mute) return;
        Output?.Play(clip, Volume * volumeScale, false);
    }

    public void Stop()
    {
        if (handle == 0) return;
        Output?.Stop(handle);
        handle = 0;
    }

    protected internal override void OnCloned(Component original, CloneMap map) => handle = 0;
}
