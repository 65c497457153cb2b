namespace Bolvane.Desktop.Tests.Support;

/// <summary>
/// Tests that load the machine for a minute (a server flooded over loopback, bots beside it) run in this
/// collection: on their own, after the others, so the window tests' timing does not suffer from them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone";
}
