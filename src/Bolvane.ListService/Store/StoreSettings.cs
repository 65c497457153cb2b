namespace Bolvane.ListService.Store;

/// <summary>The rules every store keeps, whatever holds the records.</summary>
/// <param name="Deadline">A record not written for this long is gone: no operation sees it any more.</param>
/// <param name="RecordsPerAddress">Most live records one address may hold at once (at least 1).</param>
public sealed record StoreSettings(TimeSpan Deadline, int RecordsPerAddress)
{
    /// <summary>Throws <see cref="ArgumentOutOfRangeException"/> when a rule could not be kept.</summary>
    public void Check()
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(Deadline, TimeSpan.Zero, nameof(Deadline));
        ArgumentOutOfRangeException.ThrowIfLessThan(RecordsPerAddress, 1, nameof(RecordsPerAddress));
    }
}
