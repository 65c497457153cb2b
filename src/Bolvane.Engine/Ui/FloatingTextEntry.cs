using System.Numerics;
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Ui;

/// <summary>One text of a <see cref="FloatingText"/>, as it stands this frame.</summary>
public sealed class FloatingTextEntry
{
    internal FloatingTextEntry(string text, Color color, float duration, Vector2 start)
    {
        Text = text;
        Color = color;
        Duration = duration;
        Start = start;
        Position = start;
    }

    public string Text { get; }

    public Color Color { get; }

    /// <summary>Seconds at full strength before fading.</summary>
    public float Duration { get; }

    /// <summary>Where it appeared, in the display's space.</summary>
    public Vector2 Start { get; }

    public float Age { get; internal set; }

    /// <summary>Where its centre is now, in the display's space.</summary>
    public Vector2 Position { get; internal set; }

    public float Alpha { get; internal set; } = 1f;

    /// <summary>Lines it was pushed up by texts that came after it.</summary>
    internal float Lift { get; set; }

    /// <summary>Placed at the default spot, where newer texts push it up.</summary>
    internal bool Stacks { get; set; }
}
