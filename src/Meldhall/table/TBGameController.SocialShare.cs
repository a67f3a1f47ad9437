namespace TBController;

/// <summary>
/// Posting a link to the social network. The desktop has no social network of its own, so the
/// standard one copies the post to the clipboard instead.
/// </summary>
public interface ITBSocialShare
{
    void ShareLink(string link, string title, string description, string pictureURL);
}

/// <summary>Puts the link post on the clipboard through the table's share sheet.</summary>
public sealed class TBClipboardSocialShare(TBGameController table) : ITBSocialShare
{
    public void ShareLink(string link, string title, string description, string pictureURL) =>
        table.PresentShareSheet(title, description + "\n" + link);
}

/// <summary>Records link posts, for tests and headless runs.</summary>
public sealed class TBRecordingSocialShare : ITBSocialShare
{
    public List<(string Link, string Title, string Description, string PictureURL)> Shares { get; } = new();

    public void ShareLink(string link, string title, string description, string pictureURL) =>
        Shares.Add((link, title, description, pictureURL));
}
