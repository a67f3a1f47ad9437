namespace TBUtilities;

/// <summary>How the screen is turned; the desktop window is always landscape.</summary>
public enum TBScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}
