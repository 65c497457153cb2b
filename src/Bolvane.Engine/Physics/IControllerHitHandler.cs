namespace Bolvane.Engine.Physics;

/// <summary>Implemented by components on a character controller's object to hear what it ran into.</summary>
public interface IControllerHitHandler
{
    void OnControllerColliderHit(ControllerColliderHit hit);
}
