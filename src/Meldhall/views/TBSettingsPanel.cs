using System.Globalization;
using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBController;
using TBUtilities;
using static Meldhall.Scenes.GameSceneUI;
using static TBController.MenuSceneUI;

namespace TBView;

/// <summary>
/// SETTINGS, the same panel in the menu and at the table: the volumes and the mute, the animation
/// speed, four-colour suits, large cards, full screen and reduced motion, each taking effect as it
/// is pressed, and the links to our community and news. Its buttons show what is set now.
/// </summary>
public sealed class TBSettingsPanel : Component
{
    public const string OnText = "ON";
    public const string OffText = "OFF";
    public const string LikeUsURL = TBMenuController.LikeUsURL;
    public const string FollowUsURL = TBMenuController.FollowUsURL;

    private static readonly Color Chosen = Gold;
    private static readonly Color NotChosen = ButtonDark;

    /// <summary>Turns the sound on or off where the screen has more to switch with it (the menu's music and buttons).</summary>
    public Action<bool>? SetSound;

    /// <summary>What LIKE US and FOLLOW US do where the screen has its own way (the menu's); otherwise they open the pages here.</summary>
    public Action? LikeUs, FollowUs;

    private Element box = null!;

    /// <summary>The panel's box, which holds every control by name.</summary>
    public Element Box => box;

    /// <summary>Whether a settings panel of <paramref name="host"/> is open now.</summary>
    public static bool IsOpen(Host? host)
    {
        if (host is null) return false;
        foreach (var root in host.Roots)
            foreach (var e in root.Descendants(true))
                if (e.GetComponent<TBSettingsPanel>() is { IsActiveAndEnabled: true }) return true;
        return false;
    }

    /// <summary>
    /// Builds the panel (hidden) under <paramref name="parent"/>. <paramref name="ownKeyboard"/> gives
    /// it a keyboard ring of its own, for a screen that has none (the table).
    /// </summary>
    public static TBSettingsPanel Build(Element parent, bool ownKeyboard)
    {
        var panel = Modal(parent, "SettingsPanel", boxSize: new Vector2(1240, 900), title: "SETTINGS", out var box);
        var settings = panel.AddComponent<TBSettingsPanel>();
        settings.box = box;

        const float labelX = -330, labelWidth = 480, rowHeight = 76, controlsX = 250, pitch = 90;
        var y = 262f;
        // A little above the middle, clear of a banner along the bottom.
        box.AnchoredPosition = new Vector2(0, 30);
        Element Row(string name, string caption)
        {
            Label(box, name + "Caption", position: new Vector2(labelX, y), size: new Vector2(labelWidth, rowHeight), content: caption,
                fontSize: 32, color: Color.White, bold: true, alignment: TextAlignment.MiddleLeft);
            var row = Child(box, name, position: new Vector2(controlsX, y), size: new Vector2(620, rowHeight));
            y -= pitch;
            return row;
        }
        Button Small(Element row, string name, float x, float width, string label, Color color, Action action, float fontSize = 28) =>
            ActionButton(row, name, position: new Vector2(x, 0), size: new Vector2(width, rowHeight - 6), label: label, color: color,
                action: action, fontSize: fontSize);

        var sound = Row("Sound", "SOUND");
        Small(sound, "SoundDown", -250, 90, "\u2212", ButtonDark, () => TBGameSettings.SoundVolume -= TBGameSettings.VolumeStep, 40);
        Label(sound, "Value", position: new Vector2(-130, 0), size: new Vector2(140, rowHeight), content: "", fontSize: 32, color: Gold, bold: true);
        Small(sound, "SoundUp", -10, 90, "+", ButtonDark, () => TBGameSettings.SoundVolume += TBGameSettings.VolumeStep, 40);
        Small(sound, "Mute", 200, 200, "", ButtonGray, settings.ToggleMute, 26);

        var music = Row("Music", "MUSIC");
        Small(music, "MusicDown", -250, 90, "\u2212", ButtonDark, () => TBGameSettings.MusicVolume -= TBGameSettings.VolumeStep, 40);
        Label(music, "Value", position: new Vector2(-130, 0), size: new Vector2(140, rowHeight), content: "", fontSize: 32, color: Gold, bold: true);
        Small(music, "MusicUp", -10, 90, "+", ButtonDark, () => TBGameSettings.MusicVolume += TBGameSettings.VolumeStep, 40);

        var speed = Row("Speed", "ANIMATION SPEED");
        Small(speed, "Slow", -205, 190, "SLOW", NotChosen, () => TBGameSettings.AnimationSpeed = TBAnimationSpeed.Slow);
        Small(speed, "Normal", 0, 190, "NORMAL", NotChosen, () => TBGameSettings.AnimationSpeed = TBAnimationSpeed.Normal);
        Small(speed, "Fast", 205, 190, "FAST", NotChosen, () => TBGameSettings.AnimationSpeed = TBAnimationSpeed.Fast);

        void Switch(string name, string caption, Func<bool> get, Action<bool> set)
        {
            var row = Row(name, caption);
            Small(row, name + "Toggle", 205, 190, "", ButtonGray, () => set(!get()));
        }
        Switch("FourColour", "FOUR-COLOUR SUITS", () => TBGameSettings.FourColourSuits, v => TBGameSettings.FourColourSuits = v);
        Switch("LargeCards", "LARGE CARDS", () => TBGameSettings.LargeCards, v => TBGameSettings.LargeCards = v);
        Switch("FullScreen", "FULL SCREEN (F11)", () => TBGameSettings.FullScreen, v => TBGameSettings.FullScreen = v);
        Switch("ReduceMotion", "REDUCE MOTION", () => TBGameSettings.ReduceMotion, v => TBGameSettings.ReduceMotion = v);

        // A sample of the suits beside their switch, so the choice is seen before a table.
        var sample = box.FindChild("FourColour")!;
        string[] suits = { "C_A", "D_A", "H_A", "S_A" };
        for (var i = 0; i < suits.Length; i++)
            Image(sample, "Sample" + i, position: new Vector2(-260 + i * 62, 0), size: new Vector2(52, 73), color: Color.White,
                sprite: suits[i], radius: 5);

        var links = Row("Links", "");
        Small(links, "LikeUs", -160, 300, "LIKE US", ButtonBlue, () => { if (settings.LikeUs is { } like) like(); else OpenLink(settings.Host, LikeUsURL); });
        Small(links, "FollowUs", 160, 300, "FOLLOW US", ButtonBlue, () => { if (settings.FollowUs is { } follow) follow(); else OpenLink(settings.Host, FollowUsURL); });
        // The links stand in the middle of the box rather than under the switches.
        links.AnchoredPosition = new Vector2(0, links.AnchoredPosition.Y);
        box.FindChild("LinksCaption")?.SetActive(false);

        CloseButton(box, settings.Hide);
        if (ownKeyboard) new Element("Keyboard", panel).AddComponent<KeyboardNavigator>();
        panel.SetActive(false);
        return settings;
    }

    private static void OpenLink(Host? host, string url)
    {
        if (host is null) return;
        if (!host.Services.TryGet<ITBExternalLinks>(out var links))
        {
            links = new TBSystemLinks();
            host.Services.Set(links);
        }
        links.Open(url);
    }

    public void Show()
    {
        Element.SetActive(true);
        Refresh();
    }

    public void Hide() => Element.SetActive(false);

    protected override void OnEnable()
    {
        TBGameSettings.Changed += Refresh;
        Refresh();
    }

    protected override void OnDisable() => TBGameSettings.Changed -= Refresh;

    private void ToggleMute()
    {
        var muted = !TBGameSettings.Muted;
        if (SetSound is not null) SetSound(!muted);
        else
        {
            TBGameSettings.Muted = muted;
            // The menu's music plays on at the table: muting there stops it too.
            if (TBAdController.Instance.BackgroundMusic is { IsDestroyed: false } musicSource)
            {
                if (muted && musicSource.IsPlaying) musicSource.Stop();
                else if (!muted && !musicSource.IsPlaying) musicSource.Play();
            }
        }
        Refresh();
    }

    /// <summary>Shows on every control what is set now.</summary>
    public void Refresh()
    {
        if (box is null) return;
        SetText("Sound/Value", Percent(TBGameSettings.SoundVolume));
        SetText("Music/Value", Percent(TBGameSettings.MusicVolume));
        var muted = TBGameSettings.Muted;
        SetButton("Sound/Mute", muted ? "MUTED" : "SOUND ON", muted ? ButtonGray : ButtonGreen);
        var speed = TBGameSettings.AnimationSpeed;
        SetButton("Speed/Slow", null, speed == TBAnimationSpeed.Slow ? Chosen : NotChosen);
        SetButton("Speed/Normal", null, speed == TBAnimationSpeed.Normal ? Chosen : NotChosen);
        SetButton("Speed/Fast", null, speed == TBAnimationSpeed.Fast ? Chosen : NotChosen);
        SetSwitch("FourColour", TBGameSettings.FourColourSuits);
        SetSwitch("LargeCards", TBGameSettings.LargeCards);
        SetSwitch("FullScreen", TBGameSettings.FullScreen);
        SetSwitch("ReduceMotion", TBGameSettings.ReduceMotion);
    }

    private static string Percent(float volume) => ((int)MathF.Round(volume * 100)).ToString(CultureInfo.InvariantCulture) + "%";

    private void SetSwitch(string row, bool on) => SetButton(row + "/" + row + "Toggle", on ? OnText : OffText, on ? ButtonGreen : ButtonGray);

    private void SetText(string path, string content)
    {
        if (box.Find(path)?.GetComponent<Text>() is { } text) text.Content = content;
    }

    private void SetButton(string path, string? label, Color color)
    {
        if (box.Find(path) is not { } button) return;
        if (label is not null && button.FindChild("Label")?.GetComponent<Text>() is { } text) text.Content = label;
        if (button.GetComponent<Image>() is { } image) image.Color = color;
        // A gold (chosen) button reads in dark ink, the others in white.
        if (button.FindChild("Label")?.GetComponent<Text>() is { } ink) ink.Color = color.Equals(Chosen) ? Ink : Color.White;
    }
}
