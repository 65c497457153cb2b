using System.Numerics;
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Ui;

/// <summary>
/// Short messages that appear, rise and fade: each stays at full strength for its duration, then fades
/// out over <see cref="FadeDuration"/> and is gone. A new text at the default place pushes older ones up.
/// </summary>
public sealed class FloatingText : Widget
{
    private readonly List<FloatingTextEntry> entries = [];

    public float FontSize = 26f;

    /// <summary>Virtual pixels per second upward.</summary>
    public float RiseSpeed = 12f;

    public float FadeDuration = 0.5f;

    public float LineSpacing = 4f;

    /// <summary>The oldest are dropped beyond this many.</summary>
    public int MaxEntries = 8;

    public IReadOnlyList<FloatingTextEntry> Entries => entries;

    public float LineHeight => FontSize + LineSpacing;

    /// <summary>Shows a text at the display's centre; the texts already there move up a line.</summary>
    public FloatingTextEntry Add(string text, Color color, float duration)
    {
        foreach (var e in entries)
        {
            if (!e.Stacks) continue;
            e.Lift += LineHeight;
            Place(e);
        }
        var entry = AddAt(ComputedSize / 2, text, color, duration);
        entry.Stacks = true;
        return entry;
    }

    /// <summary>Shows a text centred on a point of the display's space.</summary>
    public FloatingTextEntry AddAt(Vector2 position, string text, Color color, float duration)
    {
        var entry = new FloatingTextEntry(text ?? "", color, Math.Max(duration, 0f), position);
        entries.Add(entry);
        if (entries.Count > Math.Max(MaxEntries, 1)) entries.RemoveAt(0);
        Place(entry);
        return entry;
    }

    public void Clear() => entries.Clear();

    protected internal override void Update()
    {
        var dt = World.DeltaTime;
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            e.Age += dt;
            if (e.Age >= e.Duration + FadeDuration)
            {
                entries.RemoveAt(i);
                continue;
            }
            Place(e);
        }
    }

    private void Place(FloatingTextEntry e)
    {
        e.Position = e.Start - new Vector2(0, e.Lift + e.Age * RiseSpeed);
        var fading = e.Age - e.Duration;
        e.Alpha = fading <= 0 ? 1f : FadeDuration <= 0 ? 0f : Math.Clamp(1f - fading / FadeDuration, 0f, 1f);
    }
}
