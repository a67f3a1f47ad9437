using System.Collections;
using Meldhall.Engine;
using TBModel;

namespace TBController;

public partial class TBGameController
{
    /// <summary>The text shared after a game: the coins won, the title and where to get the game.</summary>
    public static string ResultsShareText(int score) =>
        "I got " + score + " coins. I'm playing this awesome gin rummy game - " + GameTitle.ToUpperInvariant() +
        ".\nDownload today and join me!\n" + ShareURL;

    /// <summary>The text that invites a friend to a private match.</summary>
    public static string PrivateMatchShareText(int code) =>
        "Join me for a round of gin rummy game using the PRIVATE MATCH code " + code +
        ".\nClick on the link to download this awesome, fun game " + GameTitle.ToUpperInvariant() + "!\n" + ShareURL;

    /// <summary>The description of a Facebook link share of a result.</summary>
    public static string FacebookShareDescription(int score) =>
        "I got " + score + " coins. I'm playing this awesome gin rummy game - " + GameTitle.ToUpperInvariant() +
        ".\nDownload today and join me!";

    public void ShareResults(int score, object? sender) => ShareAfterFrame(ResultsShareText(score));

    public void SharePrivateMatchCode(int code, object? sender) => ShareAfterFrame(PrivateMatchShareText(code));

    public void FacebookShareResults(int score)
    {
        SocialShare.ShareLink(ShareURL, GameTitle, FacebookShareDescription(score), SharePictureURL);
        TBLeaderboards.Shared.RewardPointsForEvent(TBLEvents.SharedOnFacebook);
    }

    private ITBSocialShare SocialShare =>
        Host is { } host && host.Services.TryGet<ITBSocialShare>(out var share) ? share : new TBClipboardSocialShare(this);

    // The share sheet opens once the frame that asked for it is over, as the platform's sheet does.
    private void ShareAfterFrame(string text)
    {
        if (Host is null) return;
        StartRoutine(Share(text));
    }

    private IEnumerator Share(string text)
    {
        yield return WaitEndOfFrame.Instance;
        PresentShareSheet(GameTitle, text);
    }

    /// <summary>
    /// The desktop's share sheet: a plain-text share goes to the clipboard, and a short notice tells
    /// the player where it went.
    /// </summary>
    internal void PresentShareSheet(string subject, string body)
    {
        if (Host is { } host && host.Services.TryGet<IClipboard>(out var clipboard)) clipboard.SetText(body);
        else Log.Warning("Share Via: no clipboard, nothing was shared");
        ShareNotice?.Show(ShareNotice.CopiedText);
    }
}
