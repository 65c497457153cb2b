using Bolvane.Engine.Core;

namespace Bolvane.Engine.Ui;

/// <summary>
/// A widget event with handlers that can be replaced as a whole (a box rewires its buttons). A handler
/// that throws is logged and the others still run, so one bad handler cannot break the input loop.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> handlers = [];

    public int Count => handlers.Count;

    public void Add(Action handler) => handlers.Add(handler);

    public void Remove(Action handler) => handlers.Remove(handler);

    public void Clear() => handlers.Clear();

    /// <summary>Replaces every handler with this one.</summary>
    public void Set(Action handler)
    {
        handlers.Clear();
        handlers.Add(handler);
    }

    /// <summary>Runs every handler; a throwing one is logged on the source's world as "where: exception".</summary>
    public void Invoke(Component source, string where)
    {
        if (handlers.Count == 0) return;
        foreach (var handler in handlers.ToArray())
        {
            try
            {
                handler();
            }
            catch (Exception ex)
            {
                source.World.Log.Error($"{where}: {ex}");
            }
        }
    }
}
