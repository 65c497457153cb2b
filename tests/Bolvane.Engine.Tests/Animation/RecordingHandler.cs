/*
 * Notes each call before running the optional callback, so a callback can test a count that
 * includes the current call, and one that throws still leaves its record. The callbacks need an
 * Animator on the same object.
 */
using Bolvane.Engine.Animation;
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Tests.Animation;

/// <summary>Records the animator's calls; optionally aims like a player does.</summary>
internal sealed class RecordingHandler : Component, IAnimatorIkHandler, IAnimationEventHandler
{
    public List<int> IkLayers { get; } = [];

    public List<string> Events { get; } = [];

    public Action<Animator>? Aim { get; set; }

    public Action<Animator, string>? OnEvent { get; set; }

    public void OnAnimatorIK(int layerIndex)
    {
        IkLayers.Add(layerIndex);
        Aim?.Invoke(GetComponent<Animator>()!);
    }

    public void OnAnimationEvent(string name)
    {
        Events.Add(name);
        OnEvent?.Invoke(GetComponent<Animator>()!, name);
    }
}
