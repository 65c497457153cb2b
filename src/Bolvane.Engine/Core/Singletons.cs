namespace Bolvane.Engine.Core;

/// <summary>
/// A world's singletons by type. The first instance that claims a type keeps it until it releases it,
/// so each world (each peer) has its own.
/// </summary>
public sealed class Singletons
{
    private readonly Dictionary<Type, object> instances = [];

    public T? Get<T>() where T : class => instances.TryGetValue(typeof(T), out var o) ? (T)o : null;

    /// <summary>Takes the slot if it is free; false when another instance already holds it.</summary>
    public bool Claim<T>(T instance) where T : class
    {
        if (instances.TryGetValue(typeof(T), out var held)) return ReferenceEquals(held, instance);
        instances[typeof(T)] = instance;
        return true;
    }

    public void Release<T>(T instance) where T : class
    {
        if (instances.TryGetValue(typeof(T), out var held) && ReferenceEquals(held, instance)) instances.Remove(typeof(T));
    }
}
