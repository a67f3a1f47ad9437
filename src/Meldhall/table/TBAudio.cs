using Meldhall.Engine;
using Meldhall.Engine.Audio;
using TBUtilities;

namespace TBController;

/// <summary>The table's sound player: one output, a list of sounds indexed by <see cref="TBAudioType"/>.</summary>
public class TBAudio : Component
{
    protected AudioSource? audioSource;

    /// <summary>The sound names, in <see cref="TBAudioType"/> order (set in the scene).</summary>
    public List<string> AudioClips { get; set; } = new();

    public AudioSource? Source => audioSource;

    protected override void Awake()
    {
        audioSource = GetComponent<AudioSource>();
    }

    /// <summary>Plays the sound of <paramref name="type"/>, replacing what the output was playing; nothing when sound is off.</summary>
    public void Play(TBAudioType type)
    {
        var index = (int)type;
        if (AudioClips.Count == 0 || audioSource is null || !TBPreferences.SoundEnabled) return;
        if (index < 0 || index >= AudioClips.Count) return;
        audioSource.Clip = AudioClips[index];
        audioSource.Play();
    }

    protected override void OnCloned(Component original, CloneMap map)
    {
        AudioClips = new List<string>(AudioClips);
    }
}
