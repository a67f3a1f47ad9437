using System.Globalization;
using Meldhall.Engine;
using Meldhall.Protocol;

namespace TBNetwork;

/// <summary>
/// The room's shared turn timer. The turn number, the turn's start on the server clock and the
/// turn's owner live in the room's properties, so every member (and a member who joins later)
/// reads the same turn, and every member's timer runs out at the same moment of the server
/// clock. Only the client that starts a turn writes it; everybody hears of the new turn and of
/// its end through <see cref="TurnManagerListener"/>.
/// </summary>
public class TBTurnManager
{
    /// <summary>Room property keys of the timer; the start is the server clock in milliseconds, as decimal text.</summary>
    public const string KeyTurn = TurnTimerKeys.Turn;
    public const string KeyTurnStart = TurnTimerKeys.TurnStart;
    public const string KeyTurnOwner = TurnTimerKeys.TurnOwner;

    public const string RefusedWithoutRoom = "BeginTurn refused: not in a room";
    public const string RefusedRunningTurn = "BeginTurn refused: the running turn already belongs to player ";
    public const string MalformedTurnProperties = "Ignored turn properties of the wrong type in the room";

    private readonly TBNetworkController network;

    // The turn whose start and end the listener has already heard about.
    private int begunTurn;
    private int endedTurn;

    internal TBTurnManager(TBNetworkController network)
    {
        this.network = network;
    }

    /// <summary>Hears when turns begin and end; held for the life of the timer.</summary>
    public ITBTurnManagerCallbacks? TurnManagerListener { get; set; }

    /// <summary>Seconds a turn lasts; 0 or less: turns have no clock and never run out.</summary>
    public float TurnDuration { get; set; }

    /// <summary>Whether turns run against a clock at all.</summary>
    public bool IsTimed => TurnDuration > 0;

    /// <summary>
    /// Asked once a frame: while it answers true the current turn's clock stands still and resumes
    /// where it stopped. Only a table that keeps the clock to itself may hold it; a shared room
    /// clock runs on for everyone.
    /// </summary>
    public Func<bool>? HoldWhile { get; set; }

    /// <summary>Whether the clock stands still now.</summary>
    public bool IsHeld => heldSince >= 0;

    // Server time (ms) at which the clock was stopped, −1 while it runs; and how long the current
    // turn has stood still before that.
    private long heldSince = -1;
    private long heldTotal;

    /// <summary>The current turn's number; 0 before the first turn of the room.</summary>
    public int Turn { get; private set; }

    /// <summary>The player the current turn belongs to; −1 for a turn without owner.</summary>
    public int TurnOwner { get; private set; } = -1;

    /// <summary>The current turn's start on the server clock, in milliseconds.</summary>
    public long TurnStartTime { get; private set; }

    /// <summary>Seconds the current turn's clock has run, not counting the time it was held.</summary>
    public float ElapsedTimeInTurn =>
        Turn <= 0 ? 0f : Math.Max(0, (IsHeld ? heldSince : network.ServerTime) - TurnStartTime - heldTotal) / 1000f;

    /// <summary>Seconds left in the current turn; 0 without a turn, once it ran out, or without a clock.</summary>
    public float RemainingSecondsInTurn => Turn <= 0 || !IsTimed ? 0f : Math.Max(0f, TurnDuration - ElapsedTimeInTurn);

    /// <summary>Whether the current turn's time ran out; never for turns without a clock.</summary>
    public bool IsTurnOver => IsTimed && RemainingSecondsInTurn <= 0f;

    /// <summary>
    /// Starts the next turn for the whole room, owned by <paramref name="playerIdentifier"/> (−1:
    /// nobody). Refused without a room, and for an owner whose own turn is still running, so a
    /// repeated start does not give a player a fresh timer; a turn without owner is always allowed,
    /// and so is any start while turns have no clock (there is no timer to renew).
    /// </summary>
    public bool BeginTurn(int playerIdentifier)
    {
        if (!network.IsInRoom)
        {
            Log.Warning(RefusedWithoutRoom);
            return false;
        }

        if (playerIdentifier >= 0 && IsTimed && Turn > 0 && TurnOwner == playerIdentifier && !IsTurnOver)
        {
            Log.Warning(RefusedRunningTurn + playerIdentifier);
            return false;
        }

        var changes = new PropertyTable
        {
            [KeyTurn] = Turn + 1,
            [KeyTurnStart] = network.ServerTime.ToString(CultureInfo.InvariantCulture),
            [KeyTurnOwner] = playerIdentifier,
        };
        network.SetTurnProperties(changes);
        return true;
    }

    /// <summary>The turn of a room just entered: taken over silently; a turn that already ran out is not reported again.</summary>
    internal void Load(PropertyTable roomProperties)
    {
        Clear();
        if (!Read(roomProperties, out var turn, out var start, out var owner) || turn is null)
        {
            return;
        }

        Turn = turn.Value;
        TurnStartTime = start ?? 0;
        TurnOwner = owner ?? -1;
        RestartHold();
        begunTurn = Turn;
        endedTurn = IsTurnOver ? Turn : 0;
    }

    /// <summary>A change of room properties, this client's own included; a higher turn number begins a turn.</summary>
    internal void Apply(PropertyTable changes)
    {
        if (!Read(changes, out var turn, out var start, out var owner))
        {
            return;
        }

        if (turn is not null)
        {
            if (turn.Value != Turn)
            {
                RestartHold();
            }

            Turn = turn.Value;
        }

        if (start is not null)
        {
            TurnStartTime = start.Value;
        }

        if (owner is not null)
        {
            TurnOwner = owner.Value;
        }

        if (Turn > begunTurn)
        {
            begunTurn = Turn;
            TurnManagerListener?.OnTurnBegins(Turn);
        }
    }

    /// <summary>Once a frame: holds or releases the clock, then reports the end of the current turn once.</summary>
    internal void Tick()
    {
        UpdateHold();
        if (Turn <= 0 || endedTurn >= Turn || !IsTurnOver || !network.IsInRoom)
        {
            return;
        }

        endedTurn = Turn;
        TurnManagerListener?.OnTurnTimeEnds(Turn);
    }

    /// <summary>Out of the room: no turn.</summary>
    internal void Clear()
    {
        Turn = 0;
        TurnOwner = -1;
        TurnStartTime = 0;
        begunTurn = 0;
        endedTurn = 0;
        heldSince = -1;
        heldTotal = 0;
    }

    private void UpdateHold()
    {
        var hold = HoldWhile?.Invoke() ?? false;
        if (hold == IsHeld)
        {
            return;
        }

        var now = network.ServerTime;
        if (hold)
        {
            heldSince = now;
        }
        else
        {
            heldTotal += Math.Max(0, now - heldSince);
            heldSince = -1;
        }
    }

    // A new turn has held for nothing yet; a hold still in force counts from the turn's start.
    private void RestartHold()
    {
        heldTotal = 0;
        if (IsHeld)
        {
            heldSince = network.ServerTime;
        }
    }

    private static bool Read(PropertyTable table, out int? turn, out long? start, out int? owner)
    {
        turn = null;
        start = null;
        owner = null;
        if (table.TryGetValue(KeyTurn, out var rawTurn))
        {
            if (rawTurn is not int t)
            {
                Log.Warning(MalformedTurnProperties);
                return false;
            }

            turn = t;
        }

        if (table.TryGetValue(KeyTurnStart, out var rawStart))
        {
            if (rawStart is not string text || !long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s))
            {
                Log.Warning(MalformedTurnProperties);
                return false;
            }

            start = s;
        }

        if (table.TryGetValue(KeyTurnOwner, out var rawOwner))
        {
            if (rawOwner is not int o)
            {
                Log.Warning(MalformedTurnProperties);
                return false;
            }

            owner = o;
        }

        return true;
    }
}
