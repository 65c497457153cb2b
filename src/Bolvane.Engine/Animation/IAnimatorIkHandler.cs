namespace Bolvane.Engine.Animation;

/// <summary>
/// A component next to an <see cref="Animator"/> that aims the body: called once per frame for each layer with
/// its IK pass on, after the clips have posed the parts; it sets the look-at with
/// <see cref="Animator.SetLookAtWeight"/> and <see cref="Animator.SetLookAtPosition"/>.
/// </summary>
public interface IAnimatorIkHandler
{
    void OnAnimatorIK(int layerIndex);
}
