using System.Collections;
using Meldhall.Engine;
using TBController;

namespace TBModel;

public partial class TBOfflinePlayer
{
    public const string Greeting = "Hello!";

    // Comments that are a greeting and nothing else.
    private static readonly string[] Greetings = { "hello!", "hi", "hii", "helo", "hey" };
    // Comments that contain a greeting somewhere.
    private static readonly string[] GreetingParts = { "hello", "hi ", "hey " };

    /// <summary>
    /// Once per round, when anybody says they wait for the next round: after a moment, the
    /// computer player says so too. Its own announcement comes back to it and finds it said already.
    /// </summary>
    protected virtual IEnumerator RestartGame()
    {
        // Cleared before the wait, so two announcements close together still get one answer.
        if (!canStartRound || !IsMasterClient) yield break;
        canStartRound = false;
        yield return new WaitSeconds(GameRandom.Range(0.3f, 0.5f));
        Send(TBMultiplayerController.TBEvent.PlayerWaitingForNextRound, null);
    }

    /// <summary>Maybe answers a chat comment: about half of all greetings get a greeting back.</summary>
    public void ProcessUserMessage(string? message, int sender)
    {
        if (string.IsNullOrEmpty(message) || !Alive(Player) || !IsMasterClient) return;
        if (GameRandom.Range(30, 90) % 2 == 1) return;
        if (AnswerTo(message) is { } response) StartRoutine(SendResponse(response));
    }

    /// <summary>The answer to a comment, or none. Only comments that begin with an "h" are read at all.</summary>
    public static string? AnswerTo(string message)
    {
        var lower = message.ToLowerInvariant();
        if (lower.Length == 0 || lower[0] != 'h') return null;
        if (Greetings.Contains(lower)) return Greeting;
        foreach (var part in GreetingParts)
            if (lower.Contains(part, StringComparison.Ordinal)) return Greeting;
        return null;
    }

    /// <summary>Sends a chat answer after one to four whole seconds, as the computer player's comment.</summary>
    protected virtual IEnumerator SendResponse(string? response)
    {
        if (string.IsNullOrEmpty(response) || !Alive(Player) || !Alive(NetworkController)) yield break;
        yield return new WaitSeconds(GameRandom.Range(1, 5));
        if (!Alive(Player) || !Alive(NetworkController)) yield break;
        var content = TBMultiplayerController.CommentContent(response, Player!.Identifier);
        // The table hears it from this client, and the content names the computer player.
        Send(TBMultiplayerController.TBEvent.PlayerComment, content, NetworkController!.PlayerIdentifier);
    }
}
