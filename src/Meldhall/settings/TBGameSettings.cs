using Meldhall.Engine;
using Meldhall.Engine.Audio;

namespace TBUtilities;

/// <summary>How fast the table moves: the deal, the draws, the computer's moves and the results' counting.</summary>
public enum TBAnimationSpeed { Slow = 0, Normal = 1, Fast = 2 }

/// <summary>
/// The player's own settings, kept and signed with the other preferences: the volumes and the mute,
/// how fast things move, the four-colour suits, large cards, full screen, the window's place and
/// reduced motion. Each one takes effect at once: the screens listen to <see cref="Changed"/>.
/// </summary>
public static class TBGameSettings
{
    public const string KeySoundVolume = "soundvolume";
    public const string KeyMusicVolume = "musicvolume";
    public const string KeyAnimationSpeed = "animationspeed";
    public const string KeyFourColour = "fourcoloursuits";
    public const string KeyLargeCards = "largecards";
    public const string KeyFullScreen = "fullscreen";
    public const string KeyReduceMotion = "reducemotion";
    public const string KeyWindowX = "windowx";
    public const string KeyWindowY = "windowy";
    public const string KeyWindowWidth = "windowwidth";
    public const string KeyWindowHeight = "windowheight";

    /// <summary>What one step of a volume's − and + changes.</summary>
    public const float VolumeStep = 0.1f;

    /// <summary>The length of a move at each speed, as a share of its normal length.</summary>
    public const float SlowScale = 1.6f, FastScale = 0.5f;

    /// <summary>How much larger the hand and the piles are drawn with large cards.</summary>
    public const float LargeCardScale = 1.22f;

    /// <summary>The suffix of a card picture in four colours ("C_7" is drawn as "C_7_4c").</summary>
    public const string FourColourSuffix = "_4c";

    private sealed class Listeners { public event Action? Changed; public void Raise() => Changed?.Invoke(); }

    /// <summary>Heard after any setting of the current game changes.</summary>
    public static event Action? Changed
    {
        add => PerHost.Get<Listeners>().Changed += value;
        remove => PerHost.Get<Listeners>().Changed -= value;
    }

    public static float SoundVolume { get => Volume(KeySoundVolume); set => SetVolume(KeySoundVolume, value); }
    public static float MusicVolume { get => Volume(KeyMusicVolume); set => SetVolume(KeyMusicVolume, value); }

    /// <summary>All sound and music off; the same switch as the menu's SOUND / MUTED button.</summary>
    public static bool Muted
    {
        get => !TBPreferences.SoundEnabled;
        set { TBPreferences.SoundEnabled = !value; Raise(); }
    }

    public static TBAnimationSpeed AnimationSpeed
    {
        get => TBPlayerPrefs.GetInt(KeyAnimationSpeed, (int)TBAnimationSpeed.Normal) is var v && Enum.IsDefined((TBAnimationSpeed)v)
            ? (TBAnimationSpeed)v : TBAnimationSpeed.Normal;
        set { TBPlayerPrefs.SetInt(KeyAnimationSpeed, (int)value); Raise(); }
    }

    public static bool FourColourSuits { get => GetBool(KeyFourColour); set => SetBool(KeyFourColour, value); }
    public static bool LargeCards { get => GetBool(KeyLargeCards); set => SetBool(KeyLargeCards, value); }
    public static bool FullScreen { get => GetBool(KeyFullScreen); set => SetBool(KeyFullScreen, value); }
    public static bool ReduceMotion { get => GetBool(KeyReduceMotion); set => SetBool(KeyReduceMotion, value); }

    /// <summary>The window's last place and size on the desktop, or none before the first was kept.</summary>
    public static (int X, int Y, int Width, int Height)? WindowPlace
    {
        get
        {
            var w = TBPlayerPrefs.GetInt(KeyWindowWidth, 0);
            var h = TBPlayerPrefs.GetInt(KeyWindowHeight, 0);
            if (w <= 0 || h <= 0) return null;
            return (TBPlayerPrefs.GetInt(KeyWindowX, 0), TBPlayerPrefs.GetInt(KeyWindowY, 0), w, h);
        }
        set
        {
            if (value is not { } p) return;
            TBPlayerPrefs.SetInt(KeyWindowX, p.X);
            TBPlayerPrefs.SetInt(KeyWindowY, p.Y);
            TBPlayerPrefs.SetInt(KeyWindowWidth, p.Width);
            TBPlayerPrefs.SetInt(KeyWindowHeight, p.Height);
        }
    }

    /// <summary>
    /// The share of its normal length a move takes now: none with reduced motion (cards jump to
    /// their place), otherwise by the animation speed.
    /// </summary>
    public static float MotionScale => ReduceMotion ? 0 : PaceScale;

    /// <summary>The share of its normal length a pause of the table takes (the computer's thinking, the counting).</summary>
    public static float PaceScale => AnimationSpeed switch
    {
        TBAnimationSpeed.Slow => SlowScale,
        TBAnimationSpeed.Fast => FastScale,
        _ => 1,
    };

    /// <summary>A move's length at the present settings.</summary>
    public static float Moved(float seconds) => seconds * MotionScale;

    /// <summary>A pause's length at the present animation speed.</summary>
    public static float Paced(float seconds) => seconds * PaceScale;

    /// <summary>The picture a card face is drawn with: its four-colour one for clubs and diamonds when chosen.</summary>
    public static string? CardSprite(string? sprite)
    {
        if (sprite is null) return null;
        // The suffix is one no rank ends with, so the four of clubs ("C_4") is never taken for a four-colour picture.
        var plain = sprite.EndsWith(FourColourSuffix, StringComparison.Ordinal) ? sprite[..^FourColourSuffix.Length] : sprite;
        if (!FourColourSuits || !IsFourColourFace(plain)) return plain;
        return plain + FourColourSuffix;
    }

    /// <summary>Whether a picture name is a club or diamond face, the two suits four colours redraw.</summary>
    public static bool IsFourColourFace(string sprite) =>
        sprite.Length >= 3 && (sprite[0] == 'C' || sprite[0] == 'D') && sprite[1] == '_' && char.IsAsciiLetterOrDigit(sprite[2]);

    /// <summary>Sets the game's audio levels to the stored volumes.</summary>
    public static void ApplyVolumes()
    {
        var levels = AudioLevels.Current;
        levels.Sound = SoundVolume;
        levels.Music = MusicVolume;
    }

    // Kept as whole percents, so ten presses of − from full reach silence exactly.
    private static float Volume(string key) => Math.Clamp(TBPlayerPrefs.GetInt(key, 100), 0, 100) / 100f;

    private static void SetVolume(string key, float value)
    {
        TBPlayerPrefs.SetInt(key, (int)MathF.Round(Math.Clamp(value, 0, 1) * 100));
        ApplyVolumes();
        Raise();
    }

    private static bool GetBool(string key) => TBPlayerPrefs.GetInt(key, 0) == 1;

    private static void SetBool(string key, bool value)
    {
        TBPlayerPrefs.SetInt(key, value ? 1 : 0);
        Raise();
    }

    private static void Raise() => PerHost.Get<Listeners>().Raise();
}
