/*
 * Seats the game's TBHardComputer in the arena by handing each decision to it with the seat's
 * view. The environment is read once, when the static Tuned is built, and each player copies those
 * weights into a brain of its own. Changing a variable after that has no effect within the
 * process.
 */
using System.Globalization;
using TBModel;

namespace Meldhall.Arena;

/// <summary>
/// The hard computer's own decision core, seeing exactly what the table would show its seat.
/// Its tunable weights may be set for a run through MELDHALL_HARD_NAME environment variables
/// (e.g. MELDHALL_HARD_FEEDCOST=6), to try values without building again.
/// </summary>
internal sealed class HardPlayer : IArenaPlayer
{
    private static readonly TBHardComputer Tuned = Build();

    /// <summary>
    /// Games run in parallel, and LastKnock is read from the brain after each discard, so players
    /// do not share one. A weight must be listed both here and in Build: left out here, it keeps
    /// its default even when its variable is set.
    /// </summary>
    private readonly TBHardComputer brain = new()
    {
        DrawWeight = Tuned.DrawWeight,
        FeedCost = Tuned.FeedCost,
        TakeMargin = Tuned.TakeMargin,
        KnockSamples = Tuned.KnockSamples,
        GameKnockShare = Tuned.GameKnockShare,
        KnockGain = Tuned.KnockGain,
        KnockExtraPerDraw = Tuned.KnockExtraPerDraw,
        RivalKnockLimit = Tuned.RivalKnockLimit,
        SampleShare = Tuned.SampleShare,
        DefenceWeight = Tuned.DefenceWeight,
        PlayoutWeight = Tuned.PlayoutWeight,
        PlayoutSamples = Tuned.PlayoutSamples,
        PlayoutCandidates = Tuned.PlayoutCandidates,
        PlayoutKnockAt = Tuned.PlayoutKnockAt,
        PlayoutTurns = Tuned.PlayoutTurns,
        PlayoutDrawWeight = Tuned.PlayoutDrawWeight,
        PlayoutMargin = Tuned.PlayoutMargin,
    };

    public (ulong Ten, int Deadwood, double Points)? LastKnock => brain.LastKnock;

    /// <summary>
    /// Nothing to prepare: the decisions below work from the view passed with each call.
    /// </summary>
    public void StartRound(IReadOnlyList<TBCard> dealt, TBComputerView view) { }

    /// <summary>
    /// The up-card argument is not needed, since ArenaGame writes the same card into the view
    /// before asking.
    /// </summary>
    public TBDrawChoice Draw(TBComputerView view, TBCard? upCard) => brain.ChooseDraw(view);

    /// <summary>
    /// The drawn card is already in view.Hand, and TakenThisTurn marks it when it came from the
    /// pile.
    /// </summary>
    public TBDiscardChoice Discard(TBComputerView view, TBCard drawn, bool fromStock) => brain.ChooseDiscard(view);

    public void Discarded(TBCard card) { }

    /// <summary>
    /// declarerMelds is null when this seat declared, and holds the other side's melds when that
    /// side did.
    /// </summary>
    public List<List<int>> Show(TBComputerView view, IReadOnlyList<ulong>? declarerMelds) =>
        SimplePlayer.Groups(brain.Show(view.Hand, declarerMelds));

    private static TBHardComputer Build()
    {
        // An untouched instance supplies the fallbacks, so the defaults live only in
        // TBHardComputer.
        var d = new TBHardComputer();
        // Some variable names are shorter than their property, such as KNOCKEXTRA for
        // KnockExtraPerDraw. Whole-number weights are cut toward zero, so 12.9 becomes 12.
        return new TBHardComputer
        {
            DrawWeight = Env("DRAWWEIGHT", d.DrawWeight),
            FeedCost = Env("FEEDCOST", d.FeedCost),
            TakeMargin = Env("TAKEMARGIN", d.TakeMargin),
            KnockSamples = (int)Env("KNOCKSAMPLES", d.KnockSamples),
            GameKnockShare = Env("GAMEKNOCKSHARE", d.GameKnockShare),
            KnockGain = Env("KNOCKGAIN", d.KnockGain),
            KnockExtraPerDraw = Env("KNOCKEXTRA", d.KnockExtraPerDraw),
            RivalKnockLimit = (int)Env("RIVALKNOCK", d.RivalKnockLimit),
            SampleShare = Env("SAMPLESHARE", d.SampleShare),
            DefenceWeight = Env("DEFENCE", d.DefenceWeight),
            PlayoutWeight = Env("PLAYOUT", d.PlayoutWeight),
            PlayoutSamples = (int)Env("PLAYOUTSAMPLES", d.PlayoutSamples),
            PlayoutCandidates = (int)Env("PLAYOUTCANDIDATES", d.PlayoutCandidates),
            PlayoutKnockAt = (int)Env("PLAYOUTKNOCK", d.PlayoutKnockAt),
            PlayoutTurns = (int)Env("PLAYOUTTURNS", d.PlayoutTurns),
            PlayoutDrawWeight = Env("PLAYOUTDRAW", d.PlayoutDrawWeight),
            PlayoutMargin = Env("PLAYOUTMARGIN", d.PlayoutMargin),
        };
    }

    /// <summary>
    /// An unset or unreadable value falls back without a message. The decimal sign is a point
    /// whatever the machine's culture: "0.5" is read, "0,5" leaves the default.
    /// </summary>
    private static double Env(string name, double fallback) =>
        double.TryParse(Environment.GetEnvironmentVariable("MELDHALL_HARD_" + name), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;
}
