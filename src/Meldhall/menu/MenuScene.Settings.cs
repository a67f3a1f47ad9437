/*
 * Puts the SETTINGS button on the main menu and builds the panel it opens, routing the panel's
 * sound, like and follow actions to TBMenuController.
 */
using System.Numerics;
using Meldhall.Engine;
using TBView;
using static Meldhall.Scenes.GameSceneUI;
using static TBController.MenuSceneUI;

namespace TBController;

public sealed partial class MenuScene
{
    public TBSettingsPanel Settings { get; private set; } = null!;

    public void OpenSettings() => Settings.Show();

    // SETTINGS along the top, between the title's badges; the panel over everything but the notice.
    private static void BuildSettings(MenuScene parts, Element root, TBMenuController menu)
    {
        // Needs parts.MenuPanel, so BuildMenuPanel must have run. The button may come before the
        // panel, since OpenSettings reads Settings only when tapped.
        ActionButton(parts.MenuPanel, "Settings", position: new Vector2(-20, 455), size: new Vector2(220, 76), label: "SETTINGS",
            color: ButtonDark, action: parts.OpenSettings, fontSize: 26);
        parts.Settings = TBSettingsPanel.Build(root, ownKeyboard: false);
        parts.Settings.SetSound = on => { if (on) menu.EnableSound(); else menu.DisableSound(); };
        parts.Settings.LikeUs = menu.LikeUs;
        parts.Settings.FollowUs = menu.FollowUs;
        root.AddComponent<TBSettingsEffects>();
    }
}
