using System.Globalization;
using Meldhall.Engine;
using TBModel;
using EngineText = Meldhall.Engine.UI.Text;

namespace TBView;

/// <summary>One row of a leaderboard: the player's badge, rank and experience, highlighted for the local player.</summary>
public class TBLeaderboardView : Component
{
    /// <summary>
    /// Stand-in for the leaderboards' player record until the progression code lands; delete it
    /// then and the row takes the real record with the same members.
    /// </summary>
    public sealed class TBLeaderboardPlayer
    {
        public string name = "";
        public string id = "";
        public int points;
        public int level = 1;
        public int rank;
        public int avatar = -1;
    }

    public TBPlayer? Player { get; set; }
    public EngineText? Rank { get; set; }
    public EngineText? XP { get; set; }
    public Element? Background { get; set; }
    public Element? BackgroundHighlighted { get; set; }

    /// <summary>Whether the row wears its highlighted background (the local player's row).</summary>
    public bool IsHighlighted
    {
        get => BackgroundHighlighted is { ActiveSelf: true };
        set
        {
            Background?.SetActive(!value);
            BackgroundHighlighted?.SetActive(value);
        }
    }

    protected override void Awake()
    {
        IsHighlighted = false;
    }

    /// <summary>
    /// Shows a leaderboard player. A player who chose no built-in avatar (−1) shows the social-network
    /// picture of its user id.
    /// </summary>
    public void SetPlayer(TBLeaderboardPlayer? player)
    {
        if (player is null || Player is null) return;
        Player.Name = player.name;
        SetRank(player.rank);
        if (XP is not null) XP.Content = player.points.ToString(CultureInfo.InvariantCulture);
        Player.AvatarIndex = player.avatar;
        if (player.avatar == -1) Player.FacebookIdentifier = player.id;
    }

    public void SetRank(int rank)
    {
        if (Rank is not null) Rank.Content = rank.ToString(CultureInfo.InvariantCulture);
    }
}
