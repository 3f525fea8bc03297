namespace Dodgeball.Engine.Storage;

/// <summary>What <see cref="KeyValueStore.Flush"/> did.</summary>
public enum StoreFlushResult
{
    /// <summary>No change since the last flush; the disk was not touched.</summary>
    NothingToWrite,

    /// <summary>Every pending change was committed in one transaction.</summary>
    Written,

    /// <summary>The write failed (logged); the pending changes are kept for the next flush.</summary>
    Failed,
}
