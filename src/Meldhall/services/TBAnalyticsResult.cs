namespace TBUtilities;

/// <summary>What the analytics service made of an event. Callers may ignore it.</summary>
public enum TBAnalyticsResult
{
    Ok = 0,
    NotInitialized = 1,
    InvalidData = 2,
    Failed = 3,
}
