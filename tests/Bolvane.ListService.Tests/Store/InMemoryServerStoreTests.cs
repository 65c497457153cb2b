/*
 * Runs the tests of ServerStoreContract against the in-memory store, and checks that its
 * constructor refuses a deadline or a record limit below the smallest usable value.
 */
using Bolvane.ListService.Store;

namespace Bolvane.ListService.Tests.Store;

public sealed class InMemoryServerStoreTests : ServerStoreContract
{
    protected override IServerStore Create(StoreSettings settings) => new InMemoryServerStore(settings, Clock);

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-1, 1)]
    [InlineData(60, 0)]
    public void Rules_that_cannot_be_kept_are_refused(int deadlineSeconds, int recordsPerAddress)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new InMemoryServerStore(new StoreSettings(TimeSpan.FromSeconds(deadlineSeconds), recordsPerAddress), Clock));
    }
}
