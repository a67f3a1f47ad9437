namespace TBView;

/// <summary>What a group's status bar says; <see cref="Incomplete"/> has an image but is never chosen.</summary>
public enum TBStatus
{
    Valid = 0,
    Incomplete = 1,
    Invalid = 2,
}
