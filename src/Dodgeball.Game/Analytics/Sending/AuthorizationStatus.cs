namespace Dodgeball.Analytics.Sending;

/// <summary>The answer of the system's tracking-transparency prompt.</summary>
public enum AuthorizationStatus
{
    NOT_DETERMINED = 0,
    RESTRICTED = 1,
    DENIED = 2,
    AUTHORIZED = 3,
}
