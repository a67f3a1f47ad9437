namespace Meldhall.Engine.Audio;

/// <summary>
/// The player's volumes for one game: sounds and music apart, each 0 to 1. A clip starts at its
/// source's own volume times its channel's level, and a looping clip still playing (the music)
/// follows a change at once.
/// </summary>
public sealed class AudioLevels
{
    private readonly List<AudioSource> playing = new();
    private float sound = 1, music = 1;

    /// <summary>The levels of the current host's game.</summary>
    public static AudioLevels Current => PerHost.Get<AudioLevels>();

    public float Sound { get => sound; set { sound = Math.Clamp(value, 0, 1); Changed(); } }
    public float Music { get => music; set { music = Math.Clamp(value, 0, 1); Changed(); } }

    /// <summary>The level a source plays at on its channel.</summary>
    public float LevelOf(AudioSource source) => source.IsMusic ? music : sound;

    internal void Started(AudioSource source) { if (!playing.Contains(source)) playing.Add(source); }
    internal void Stopped(AudioSource source) => playing.Remove(source);

    private void Changed()
    {
        playing.RemoveAll(s => s.IsDestroyed || !s.IsPlaying);
        foreach (var source in playing.ToArray()) source.ApplyLevel();
    }
}
