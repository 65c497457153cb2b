namespace Bolvane.ListService.Store;

/// <summary>How a write to the store ended.</summary>
public enum StoreOutcome
{
    /// <summary>The write was made.</summary>
    Done,

    /// <summary>No live record has that uuid (never added, removed, or past the deadline).</summary>
    Unknown,

    /// <summary>A live record has that uuid but was added from another address; nothing changed.</summary>
    OtherAddress,

    /// <summary>The address already holds as many live records as it may; nothing changed.</summary>
    AddressFull,
}
