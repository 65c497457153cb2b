using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;

namespace Bolvane.Engine.Tests.Physics;

/// <summary>Counts the trigger entries its object hears about.</summary>
internal sealed class TriggerCounter : Component, ITriggerHandler
{
    public List<Collider> Entered { get; } = [];

    public void OnTriggerEnter(Collider other) => Entered.Add(other);
}
