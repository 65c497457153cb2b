using Bolvane.Engine.Animation;
using Bolvane.Engine.Core;

namespace Bolvane.Game.Tests.Content.Bodies;

/// <summary>Records, beside a body's animator, the events it reports and the layers it asks to aim for.</summary>
internal sealed class BodyEventRecorder : Component, IAnimationEventHandler, IAnimatorIkHandler
{
    public List<(string Name, float Time)> Events { get; } = [];

    public List<int> IkLayers { get; } = [];

    public void OnAnimationEvent(string name) => Events.Add((name, World.Time));

    public void OnAnimatorIK(int layerIndex) => IkLayers.Add(layerIndex);
}
