using Bolvane.Engine.Core;

namespace Bolvane.Engine.Ui;

/// <summary>A widget event carrying a value (the new text, the new state); see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> handlers = [];

    public int Count => handlers.Count;

    public void Add(Action<T> handler) => handlers.Add(handler);

    public void Remove(Action<T> handler) => handlers.Remove(handler);

    public void Clear() => handlers.Clear();

    /// <summary>Replaces every handler with this one.</summary>
    public void Set(Action<T> handler)
    {
        handlers.Clear();
        handlers.Add(handler);
    }

    /// <summary>Runs every handler; a throwing one is logged on the source's world as "where: exception".</summary>
    public void Invoke(T value, Component source, string where)
    {
        if (handlers.Count == 0) return;
        foreach (var handler in handlers.ToArray())
        {
            try
            {
                handler(value);
            }
            catch (Exception ex)
            {
                source.World.Log.Error($"{where}: {ex}");
            }
        }
    }
}
