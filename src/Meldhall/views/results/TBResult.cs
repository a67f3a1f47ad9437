using Meldhall.Engine;
using Meldhall.Engine.UI;
using EngineText = Meldhall.Engine.UI.Text;

namespace TBView;

/// <summary>A row of the result panel: a player's name, points and coins beside a row of small cards.</summary>
public class TBResult : Component
{
    public const string DefaultName = "Player";
    public const string NoValue = "-";

    public EngineText? NameField { get; set; }
    public EngineText? PointsField { get; set; }
    public EngineText? CoinsField { get; set; }
    /// <summary>What holds the points text; the text's own element when not set.</summary>
    public Element? PointsContainer { get; set; }
    /// <summary>What holds the coins text; the text's own element when not set.</summary>
    public Element? CoinsContainer { get; set; }
    /// <summary>The player's picture.</summary>
    public Image? Picture { get; set; }

    public new string Name
    {
        get => NameField?.Content ?? "";
        set
        {
            if (NameField is not null) NameField.Content = value ?? "";
        }
    }

    public string Points
    {
        get => PointsField?.Content ?? "";
        set
        {
            if (PointsField is not null) PointsField.Content = value ?? "";
        }
    }

    public string Coins
    {
        get => CoinsField?.Content ?? "";
        set
        {
            if (CoinsField is not null) CoinsField.Content = value ?? "";
        }
    }

    public bool HasPoints
    {
        get => PointsBox is { ActiveSelf: true };
        set => PointsBox?.SetActive(value);
    }

    public bool HasCoins
    {
        get => CoinsBox is { ActiveSelf: true };
        set => CoinsBox?.SetActive(value);
    }

    /// <summary>The sprite the picture shows; none when there is no picture.</summary>
    public string? ProfileImage
    {
        get => Picture?.Sprite;
        set
        {
            if (Picture is not null) Picture.Sprite = value;
        }
    }

    private Element? PointsBox => PointsContainer ?? PointsField?.Element;
    private Element? CoinsBox => CoinsContainer ?? CoinsField?.Element;

    protected override void Awake()
    {
        Name = DefaultName;
        Points = NoValue;
        Coins = NoValue;
    }
}
