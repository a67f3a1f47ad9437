using Meldhall.Engine;
using Meldhall.Engine.Animation;
using Meldhall.Engine.UI;
using Meldhall.Protocol;
using TBNetwork;
using TBUtilities;
using TBView;
using EngineText = Meldhall.Engine.UI.Text;

namespace TBModel;

/// <summary>
/// One seat at the table: who sits there (a person, a computer player or nobody yet) and the
/// seat's badge. Several of the seat's flags are nothing but the visibility of a badge element, so
/// a seat without that element reads the flag's fixed value and ignores writes.
/// </summary>
public class TBPlayer : Component
{
    public const string KeyName = "name";
    public const string KeyIdentifier = "identifier";
    public const string KeyFBIdentifier = "fbidentifier";
    public const string KeyAvailable = "available";
    public const string KeyTurn = "turn";
    public const string KeyScore = "score";
    public const string KeyAvatarIndex = "avatar";
    public const string KeyCoins = "coins";

    /// <summary>Written when a peer's player table holds a value of the wrong type; the key follows.</summary>
    public const string WrongTypeWarning = "Player property table has a wrongly typed value under ";

    /// <summary>The badge animation that draws the eye to the timer bar.</summary>
    public const string HighlightProgressTrigger = "HighlightProgress";

    public const string DefaultName = "Player";

    protected string playerName = DefaultName;
    protected int score;
    protected int avatarIndex;
    protected string facebookIdentifier = "";
    protected int coins;

    // The social identifier of the picture being fetched, so a late answer for an older
    // identifier is not shown.
    private string requestedPictureIdentifier = "";

    // ---- badge elements, set in the scene; each optional ----
    public EngineText? NameField { get; set; }
    public EngineText? ScoreField { get; set; }
    /// <summary>The timer bar: its fill is the time left, its colour the seat's colour.</summary>
    public Image? ProgressIndicator { get; set; }
    /// <summary>Shown, and animated, while the seat waits for someone to sit down.</summary>
    public Image? SearchIndicator { get; set; }
    public TBPlayerBubble? Bubble { get; set; }
    public Element? TurnIndicator { get; set; }
    /// <summary>Shown once the player has left the table.</summary>
    public Element? QuitIndicator { get; set; }
    /// <summary>Rounds off social-network pictures; built-in avatars are drawn whole.</summary>
    public Mask? PictureMask { get; set; }
    public Animator? Animator { get; set; }
    public Element? WinIndicator { get; set; }
    public TBNumberView? CoinsView { get; set; }
    public Image? Picture { get; set; }

    // ---- seat state ----
    public int Identifier { get; set; } = -1;
    /// <summary>Has declared in this round.</summary>
    public bool HasFinishedGame { get; set; }
    /// <summary>May still draw in this turn.</summary>
    public bool CanDrawCard { get; set; }
    /// <summary>The declared deadwood value of this round.</summary>
    public int HandValue { get; set; }
    /// <summary>Ready for the next round.</summary>
    public bool CanStartGame { get; set; } = true;

    public new string Name
    {
        get => playerName;
        set
        {
            playerName = value ?? "";
            if (NameField is not null) NameField.Content = playerName;
        }
    }

    public int Score
    {
        get => score;
        set
        {
            score = value;
            if (ScoreField is not null) ScoreField.Content = TBNumberView.Format(value, "");
        }
    }

    /// <summary>The coins shown on the badge; the badge counts to a new value.</summary>
    public int Coins
    {
        get => coins;
        set
        {
            coins = value;
            CoinsView?.SetValue(value, true);
        }
    }

    /// <summary>The seat of the player at this screen; every other seat is a rival.</summary>
    public bool IsLocalSeat { get; set; }

    /// <summary>
    /// The built-in avatar a seat shows for <paramref name="index"/>: a rival never wears the
    /// avatar the player chose, so it shows the next one instead. What the seat sends and stores
    /// is still its own index.
    /// </summary>
    public static int ShownAvatar(int index, int ownIndex, bool isLocalSeat, int count)
    {
        if (isLocalSeat || count < 2 || index < 0 || index >= count || ownIndex < 0) return index;
        return index == ownIndex ? (index + 1) % count : index;
    }

    /// <summary>A built-in avatar; any index outside the catalogue means the social-network picture.</summary>
    public int AvatarIndex
    {
        get => avatarIndex;
        set
        {
            avatarIndex = value;
            UpdateProfilePicture();
        }
    }

    /// <summary>The social-network user identifier; empty when none.</summary>
    public string FacebookIdentifier
    {
        get => facebookIdentifier;
        set
        {
            facebookIdentifier = value ?? "";
            UpdateProfilePicture();
        }
    }

    // ---- flags held by badge elements ----
    public bool IsAvailable
    {
        get => QuitIndicator is null || !QuitIndicator.ActiveSelf;
        set
        {
            if (QuitIndicator is null) return;
            // Leaving takes the turn away; coming back does not give it back.
            var hadTurn = HasTurn;
            QuitIndicator.SetActive(!value);
            if (!value && hadTurn) HasTurn = false;
        }
    }

    /// <summary>A player who has left never has the turn, whatever the marker shows.</summary>
    public bool HasTurn
    {
        get => TurnIndicator is not null && TurnIndicator.ActiveSelf && IsAvailable;
        set => TurnIndicator?.SetActive(value);
    }

    public bool HasWon
    {
        get => WinIndicator is not null && WinIndicator.ActiveSelf;
        set => WinIndicator?.SetActive(value);
    }

    /// <summary>An empty seat looking for a player shows its search animation instead of a name.</summary>
    public bool IsSearching
    {
        get => SearchIndicator is not null && SearchIndicator.Element.ActiveSelf;
        set
        {
            if (SearchIndicator is null) return;
            SearchIndicator.Element.SetActive(value);
            IsNameVisible = !value;
            OffsetSearchAnimation();
        }
    }

    public bool IsNameVisible
    {
        get => NameField is not null && NameField.Element.ActiveSelf;
        set => NameField?.Element.SetActive(value);
    }

    public bool IsTimeProgressVisible
    {
        get => ProgressIndicator is not null && ProgressIndicator.Element.ActiveSelf;
        set => ProgressIndicator?.Element.SetActive(value);
    }

    public bool IsScoreVisible
    {
        get => ScoreField is not null && ScoreField.Element.ActiveSelf;
        set => ScoreField?.Element.SetActive(value);
    }

    public bool IsCoinsVisible
    {
        get => CoinsView is not null && CoinsView.Element.ActiveSelf;
        set => CoinsView?.Element.SetActive(value);
    }

    /// <summary>The time left in the turn, 0 to 1, as the timer bar's fill.</summary>
    public float TimeProgress
    {
        get => ProgressIndicator?.FillAmount ?? 0;
        set
        {
            if (ProgressIndicator is null) return;
            ProgressIndicator.Filled = true;
            ProgressIndicator.FillAmount = value;
        }
    }

    /// <summary>The seat's colour, worn by its timer bar.</summary>
    public Color FillColor
    {
        get => ProgressIndicator?.Color ?? Color.White;
        set
        {
            if (ProgressIndicator is not null) ProgressIndicator.Color = value;
        }
    }

    protected override void Awake()
    {
        // A fresh seat: who sits there is filled in by the match, the badge starts plain.
        IsAvailable = true;
        HasTurn = false;
        TimeProgress = 1;
        IsTimeProgressVisible = false;
        IsScoreVisible = false;
        HasWon = false;
        IsCoinsVisible = false;
        CoinsView?.SetValue(coins, false);
        if (NameField is not null) NameField.Content = playerName;
        if (ScoreField is not null) ScoreField.Content = TBNumberView.Format(score, "");
        UpdateProfilePicture();
    }

    /// <summary>Clears the seat between matches; who sits there stays.</summary>
    public void Reset()
    {
        Score = 0;
        IsAvailable = true;
        HasTurn = false;
        TimeProgress = 1;
        HasFinishedGame = false;
        IsTimeProgressVisible = false;
        IsScoreVisible = false;
        HasWon = false;
        Coins = 0;
        IsCoinsVisible = false;
        CanStartGame = true;
        HandValue = 0;
    }

    /// <summary>Takes over what another seat shows (the result panels copy the table's seats).</summary>
    public void Copy(TBPlayer? player)
    {
        if (player is null) return;
        Name = player.Name;
        Identifier = player.Identifier;
        Score = player.Score;
        IsAvailable = player.IsAvailable;
        HasTurn = player.HasTurn;
        FillColor = player.FillColor;
        Coins = player.Coins;
        IsScoreVisible = player.IsScoreVisible;
        IsCoinsVisible = player.IsCoinsVisible;
        AvatarIndex = player.AvatarIndex;
        FacebookIdentifier = player.FacebookIdentifier;
    }

    /// <summary>Shows a chat line in the seat's speech bubble.</summary>
    public void DisplayMessage(string? message)
    {
        if (Bubble is null || string.IsNullOrEmpty(message)) return;
        Bubble.Message = message;
        Bubble.IsHidden = false;
    }

    public void HighlightProgress() => Animator?.SetTrigger(HighlightProgressTrigger);

    /// <summary>
    /// The player property table peers exchange. Reading writes all eight keys. Applying takes the
    /// keys that are present, in a fixed order; a wrongly typed number or flag stops the rest of
    /// the table (what was applied before it stays), a wrongly typed text reads as empty.
    /// </summary>
    public PropertyTable Properties
    {
        get => new()
        {
            [KeyName] = playerName,
            [KeyIdentifier] = Identifier,
            [KeyFBIdentifier] = facebookIdentifier,
            [KeyScore] = score,
            [KeyAvailable] = IsAvailable,
            [KeyTurn] = HasTurn,
            [KeyAvatarIndex] = avatarIndex,
            [KeyCoins] = coins,
        };
        set => Apply(value);
    }

    private void Apply(PropertyTable? table)
    {
        if (table is null) return;
        if (table.TryGetValue(KeyName, out var name)) Name = name as string ?? "";
        if (table.TryGetValue(KeyIdentifier, out var identifier))
        {
            if (identifier is not int id) { WarnWrongType(KeyIdentifier); return; }
            Identifier = id;
        }
        if (table.TryGetValue(KeyAvatarIndex, out var avatar))
        {
            if (avatar is not int index) { WarnWrongType(KeyAvatarIndex); return; }
            AvatarIndex = index;
        }
        if (table.TryGetValue(KeyFBIdentifier, out var social)) FacebookIdentifier = social as string ?? "";
        if (table.TryGetValue(KeyScore, out var rawScore))
        {
            if (rawScore is not int s) { WarnWrongType(KeyScore); return; }
            Score = s;
        }
        if (table.TryGetValue(KeyAvailable, out var available))
        {
            if (available is not bool a) { WarnWrongType(KeyAvailable); return; }
            IsAvailable = a;
        }
        if (table.TryGetValue(KeyTurn, out var turn))
        {
            if (turn is not bool t) { WarnWrongType(KeyTurn); return; }
            HasTurn = t;
        }
        if (table.TryGetValue(KeyCoins, out var rawCoins))
        {
            if (rawCoins is not int c) { WarnWrongType(KeyCoins); return; }
            Coins = c;
        }
    }

    private static void WarnWrongType(string key) => Log.Warning(WrongTypeWarning + key);

    /// <summary>
    /// Shows the built-in avatar when the index is in the catalogue, otherwise fetches the
    /// social-network picture. Only a negative index shows a fetched picture.
    /// </summary>
    protected void UpdateProfilePicture()
    {
        var catalogue = TBAvatar.Instance;
        if (Picture is null || catalogue is null) return;
        Picture.Enabled = false;
        requestedPictureIdentifier = "";
        if (avatarIndex >= 0 && avatarIndex < catalogue.Count)
        {
            Picture.Sprite = catalogue.AvatarAt(ShownAvatar(avatarIndex, TBPreferences.AvatarIndex, IsLocalSeat, catalogue.Count));
            Picture.Enabled = true;
            if (PictureMask is not null) PictureMask.Enabled = false;
            return;
        }
        if (string.IsNullOrEmpty(facebookIdentifier)) return;
        var wanted = facebookIdentifier;
        requestedPictureIdentifier = wanted;
        TBNetworkUtilities.Instance.DownloadFacebookUserProfilePicture(wanted, true, this, (error, handler) =>
        {
            if (IsDestroyed || Picture is null) return;
            if (handler?.Texture is not { } texture) return;
            // The seat may have moved on to a built-in avatar or another player meanwhile.
            if (avatarIndex >= 0 || requestedPictureIdentifier != wanted) return;
            Picture.Sprite = texture.SpriteName;
            Picture.Enabled = true;
            if (PictureMask is not null) PictureMask.Enabled = true;
        });
    }

    /// <summary>Empty seats start their search animations at different points so they do not pulse in step.</summary>
    private void OffsetSearchAnimation()
    {
        if (!IsSearching || SearchIndicator?.GetComponent<Animator>() is not { } animator) return;
        var r1 = GameRandom.Range(0.1f, 0.9f);
        var r2 = GameRandom.Range(0.1f, 0.9f);
        var offset = r1 * r2;
        animator.Advance(offset - MathF.Floor(offset));
    }
}
