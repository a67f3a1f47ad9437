namespace TBUtilities;

/// <summary>Where a banner sits on the screen.</summary>
public enum TBAdPosition
{
    Bottom = 0,
    Top = 1,
}
