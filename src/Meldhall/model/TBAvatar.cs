using Meldhall.Engine;

namespace TBModel;

/// <summary>
/// The built-in avatar pictures (sprite names), shared by the seats and the profile editor. The
/// first catalogue that wakes becomes <see cref="Instance"/> and is kept through scene changes.
/// </summary>
public class TBAvatar : Component
{
    // Kept per host, so a catalogue of one game never serves another running beside it.
    private static TBAvatar? instance { get => PerHost.Peek<TBAvatar>(); set => PerHost.Set(value); }

    // Set in the scene: one sprite name per avatar, in index order.
    private List<string> avatars = new();

    /// <summary>The catalogue in use; none until one has woken (or after it was destroyed).</summary>
    public static TBAvatar? Instance => instance is { IsDestroyed: false } ? instance : null;

    public IList<string> Avatars => avatars;

    public int Count => avatars.Count;

    /// <summary>The picture of avatar <paramref name="index"/>; none outside 0…Count − 1.</summary>
    public string? AvatarAt(int index) => index >= 0 && index < avatars.Count ? avatars[index] : null;

    protected override void Awake()
    {
        // A later catalogue (the menu scene built again) does not replace a living one. One left
        // behind by a host that is gone counts as gone.
        if (Instance is { } living && living.Host == Host) return;
        instance = this;
        Host?.Scenes.DontDestroyOnLoad(Element);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnCloned(Component original, CloneMap map)
    {
        avatars = new List<string>(avatars);
    }
}
