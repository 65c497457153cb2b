using Bolvane.Engine.Core;

namespace Bolvane.Engine.Tests.Core;

/// <summary>Counts its updates; it has no late update of its own.</summary>
internal class UpdateCounter : Component
{
    public int Updates;

    protected internal override void Update() => Updates++;
}
