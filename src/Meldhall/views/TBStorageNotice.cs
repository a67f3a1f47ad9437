using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.UI;

namespace TBView;

/// <summary>
/// A strip at the top of the screen that says, once, that what the player earns is not being kept
/// ("Your progress cannot be saved: the disk is full."), while the game plays on. It listens to the
/// host's <see cref="StorageHealth"/>: a failure already told is not told again until the files have
/// been written once more. It never takes a tap.
/// </summary>
public sealed class TBStorageNotice : Component
{
    public const string RootName = "StorageNotice";
    public const string NoticePrefix = "Your progress cannot be saved: ";
    /// <summary>Game seconds the strip stays up.</summary>
    public const float Duration = 8f;

    public Element? Panel;
    public Text? Label;
    private double hideAt;

    /// <summary>The text on screen, or null.</summary>
    public string? Shown => Panel is { ActiveInHierarchy: true } ? Label?.Content : null;

    /// <summary>Adds the strip to <paramref name="scene"/>, above what the scene built.</summary>
    public static TBStorageNotice AddTo(Scene scene)
    {
        var root = scene.CreateRoot(RootName).Stretch();
        var notice = root.AddComponent<TBStorageNotice>();
        var size = new Vector2(1300, 64);
        var panel = new Element("Panel", root) { AnchoredPosition = new Vector2(0, 470), Size = size };
        var back = panel.AddComponent<Image>();
        back.Color = Color.FromHex(0x3A0F0B, 240);
        back.CornerRadius = size.Y / 2;
        back.RaycastTarget = false;
        var edge = new Element("Edge", panel) { Size = size }.AddComponent<Image>();
        edge.Color = Color.FromHex(0xD9473A);
        edge.CornerRadius = size.Y / 2;
        edge.OutlineWidth = 3;
        edge.RaycastTarget = false;
        var label = new Element("Text", panel) { Size = size - new Vector2(48, 8) }.AddComponent<Text>();
        label.FontSize = 28;
        label.Bold = true;
        label.Color = Color.White;
        label.RichText = false;
        notice.Panel = panel;
        notice.Label = label;
        panel.SetActive(false);
        return notice;
    }

    protected override void Update()
    {
        if (Host is not { } host) return;
        if (StorageHealth.Of(host).TakeNotice() is { } reason)
        {
            if (Label is not null) Label.Content = NoticePrefix + reason;
            Panel?.SetActive(true);
            hideAt = host.GameTime + Duration;
        }
        else if (Panel is { ActiveSelf: true } && host.GameTime >= hideAt) Panel.SetActive(false);
    }
}
