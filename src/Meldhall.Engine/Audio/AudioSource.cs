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
    /// <summary>Whether the clip is music, played at the music's level rather than the sounds'.</summary>
    public bool IsMusic { get; set; }

    // The level of this source's channel in its own game.
    private AudioLevels Levels => (Element?.Host ?? Host.Current)?.State.Get(static () => new AudioLevels()) ?? AudioLevels.Current;

    // The element's own host, so a scene built outside that host's frame still plays through it.
    private IAudioOutput? Output => (Element?.Host ?? Host.Current) is { } h && h.Services.TryGet<IAudioOutput>(out var o) ? o : null;

    public bool IsPlaying => handle != 0 && (Output?.IsPlaying(handle) ?? false);

    protected internal override void OnEnable() { if (PlayOnAwake) Play(); }
    protected internal override void OnDisable() => Stop();

    public void Play()
    {
        Stop();
        if (Clip is null || Mute) return;
        var levels = Levels;
        handle = Output?.Play(Clip, Volume * levels.LevelOf(this), Loop) ?? 0;
        // Only a looping clip outlives the moment enough to follow a changed level.
        if (handle != 0 && Loop) levels.Started(this);
    }

    /// <summary>Sets the playing clip to the channel's present level.</summary>
    internal void ApplyLevel()
    {
        if (handle != 0) Output?.SetVolume(handle, Volume * Levels.LevelOf(this));
    }

    public void PlayOneShot(string clip, float volumeScale = 1)
    {
        if (Mute) return;
        Output?.Play(clip, Volume * volumeScale * Levels.LevelOf(this), false);
    }

    public void Stop()
    {
        if (handle == 0) return;
        Output?.Stop(handle);
        handle = 0;
        Levels.Stopped(this);
    }

    protected internal override void OnCloned(Component original, CloneMap map) => handle = 0;
}
