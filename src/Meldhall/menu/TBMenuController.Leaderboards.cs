using System.Globalization;
using Meldhall.Engine;
using TBModel;
using TBUtilities;
using TBView;

namespace TBController;

public partial class TBMenuController
{
    public const float LeaderboardRowPitch = 96;
    /// <summary>How long the list waits for an answer before it says the server cannot be reached.</summary>
    public const float LeaderboardPatience = 15f;

    private int leaderboardRequest;
    private readonly List<Element> leaderboardRows = new();

    /// <summary>The period last asked for.</summary>
    public TBLeaderboards.Timestamp ShownLeaderboard { get; private set; }

    /// <summary>The rows on show, the local player's first when there is one.</summary>
    public IReadOnlyList<Element> LeaderboardRows => leaderboardRows;

    public void ListLeaderboards(int timestamp) => ListLeaderboards((TBLeaderboards.Timestamp)timestamp);

    /// <summary>Asks for a period's board and lists it when it arrives, the local player's row first.</summary>
    public void ListLeaderboards(TBLeaderboards.Timestamp timestamp)
    {
        if (LeaderboardRowGroup is null || LeaderboardRowTemplate is null) return;
        LeaderboardRowGroup.SetActive(false);
        LeaderboardLoading?.SetActive(true);
        LeaderboardEmpty?.SetActive(false);
        ShownLeaderboard = timestamp;
        // Only the answer to the latest question is listed; a slow one for another tab is dropped.
        var request = ++leaderboardRequest;
        CancelInvoke(nameof(LeaderboardTimedOut));
        Invoke(nameof(LeaderboardTimedOut), LeaderboardPatience);
        LeaderboardUnreachable?.SetActive(false);
        TBLeaderboards.Shared.FetchPlayers(timestamp, players =>
        {
            if (IsDestroyed || request != leaderboardRequest) return;
            CancelInvoke(nameof(LeaderboardTimedOut));
            ShowLeaderboard(timestamp, players);
        }, _ =>
        {
            if (IsDestroyed || request != leaderboardRequest) return;
            CancelInvoke(nameof(LeaderboardTimedOut));
            ShowLeaderboardUnreachable();
        });
    }

    // No answer in time is no answer: the board says it cannot reach the server, not that it is empty.
    private void LeaderboardTimedOut()
    {
        leaderboardRequest++;
        ShowLeaderboardUnreachable();
    }

    private void ShowLeaderboardUnreachable()
    {
        LeaderboardLoading?.SetActive(false);
        LeaderboardEmpty?.SetActive(false);
        LeaderboardUnreachable?.SetActive(true);
    }

    private void ShowLeaderboard(TBLeaderboards.Timestamp timestamp, IReadOnlyList<TBLeaderboardPlayer> players)
    {
        var group = LeaderboardRowGroup!;
        group.SetActive(true);
        LeaderboardLoading?.SetActive(false);
        foreach (var row in leaderboardRows) Element.Destroy(row);
        leaderboardRows.Clear();

        if (players.Count == 0)
        {
            LeaderboardEmpty?.SetActive(true);
            return;
        }

        var userId = TBPlatformServices.SignIn.IsLoggedIn ? TBPlatformServices.SignedIn?.UserId : null;
        SocialLoginHint?.SetActive(userId is null);

        TBLeaderboardView? localRow = null;
        TBLeaderboardPlayer? localData = null;
        if (TBLeaderboards.Shared.LocalPlayer is { } local)
        {
            localData = new TBLeaderboardPlayer(local);
            var stored = local.GetRank(timestamp);
            localData.rank = stored < 1 ? GameRandom.Range(110, 200) : stored;
            localRow = CreateRow(localData, true);
        }

        var next = 101;
        foreach (var player in players)
        {
            if (localRow is not null && userId is not null && player.id == userId)
            {
                localData!.points = player.points;
                localData.rank = player.rank;
            }
            else CreateRow(player, false);
            next = player.rank + 1;
        }

        if (localRow is not null)
        {
            if (localData!.rank == 0) localData.rank = next;
            Fill(localRow, localData);
        }
        group.Size = new System.Numerics.Vector2(group.Size.X, leaderboardRows.Count * LeaderboardRowPitch);
    }

    private TBLeaderboardView? CreateRow(TBLeaderboardPlayer player, bool highlighted)
    {
        var row = Element.Instantiate(LeaderboardRowTemplate!, LeaderboardRowGroup);
        row.Name = "Row" + leaderboardRows.Count.ToString(CultureInfo.InvariantCulture);
        row.AnchorMin = row.AnchorMax = new System.Numerics.Vector2(0.5f, 1);
        row.Pivot = new System.Numerics.Vector2(0.5f, 1);
        row.AnchoredPosition = new System.Numerics.Vector2(0, -leaderboardRows.Count * LeaderboardRowPitch);
        row.SetActive(true);
        leaderboardRows.Add(row);
        var view = row.GetComponentInChildren<TBLeaderboardView>(true);
        if (view is null) return null;
        view.IsHighlighted = highlighted;
        Fill(view, player);
        return view;
    }

    // What the row's own set-up does, member by member, so the row follows whichever record type it keeps.
    private static void Fill(TBLeaderboardView view, TBLeaderboardPlayer player)
    {
        if (view.Player is { } seat)
        {
            seat.Name = player.name;
            seat.AvatarIndex = player.avatar;
            if (player.avatar == -1) seat.FacebookIdentifier = player.id;
        }
        view.SetRank(player.rank);
        if (view.XP is not null) view.XP.Content = player.points.ToString("N0", CultureInfo.CurrentCulture) + " XP";
    }
}
