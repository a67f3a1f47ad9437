namespace TBController;

/// <summary>Whether a screen wants the banner.</summary>
public enum TBBannerAdState
{
    Hidden = 0,
    Visible = 1,
}
