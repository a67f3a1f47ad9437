namespace TBUtilities;

/// <summary>The outcome of the push service's start-up check; only <see cref="Available"/> lets it run.</summary>
public enum TBPushDependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdateRequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}
