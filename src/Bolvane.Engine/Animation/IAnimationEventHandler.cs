namespace Bolvane.Engine.Animation;

/// <summary>A component next to an <see cref="Animator"/> that is told when playback crosses a clip's event.</summary>
public interface IAnimationEventHandler
{
    void OnAnimationEvent(string name);
}
