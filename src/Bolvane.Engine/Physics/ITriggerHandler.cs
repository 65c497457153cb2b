namespace Bolvane.Engine.Physics;

/// <summary>
/// Implemented by components that react to a trigger being entered: on the trigger's object (with the
/// entering collider as <c>other</c>) and on the entering object (with the trigger as <c>other</c>).
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
}
