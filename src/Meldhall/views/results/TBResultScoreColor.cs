namespace TBView;

/// <summary>The tint of a result score badge.</summary>
public enum TBResultScoreColor
{
    Default = 0,
    Green = 1,
    Red = 2,
}
