namespace Dodgeball.Analytics.Sending;

/// <summary>Where a kept event stands on its way to the collector.</summary>
internal enum DeliveryState
{
    /// <summary>Stored; goes with the next batch after the new ones.</summary>
    Stored = 0,

    /// <summary>Taken while online; goes at the front of the next batch.</summary>
    Pending = 1,

    /// <summary>In a batch whose answer has not come.</summary>
    Posted = 2,

    /// <summary>Out of the store: delivered, refused or dropped by the bound.</summary>
    Gone = 3,
}
