using System.Numerics;
using Meldhall.Engine;
using TBController;
using TBView;
using static Meldhall.Scenes.GameSceneUI;

namespace Meldhall.Scenes;

/// <summary>The table's SETTINGS: a button in the top bar right of the rules' "?" and the panel it opens.</summary>
public static class TBTableSettings
{
    public static void Build(GameScene parts, Element root, Element uiPanel, Element handHolder)
    {
        var panel = TBSettingsPanel.Build(root, ownKeyboard: true);
        // Reading the settings is not playing: a clock the table keeps to itself waits meanwhile.
        panel.Element.AddComponent<TBTableCover>();
        parts.Settings = panel;
        var button = Button(uiPanel, "SettingsButton", new Vector2(-440, 490), new Vector2(160, 64), "SETTINGS", ButtonGray, null, null, 22);
        button.AddListener(panel.Show);
        parts.SettingsButton = button.Element;

        var effects = root.AddComponent<TBSettingsEffects>();
        effects.HandHolder = handHolder;
        effects.Hand = parts.Hand;
        effects.Deck = parts.DeckButton;
        effects.OpenPile = parts.OpenPileButton;
        effects.DeckPosition = GameScene.DeckPosition;
        effects.OpenPilePosition = GameScene.OpenPilePosition;
        parts.Effects = effects;
        effects.Apply();
    }
}
