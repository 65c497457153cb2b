using System.Numerics;
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Ui;

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along the track.</summary>
public sealed class Slider : Widget
{
    private float value;

    /// <summary>Runs with the new value whenever the value changes, by drag or by code.</summary>
    public readonly UiEvent<float> OnChange = new();

    public float Min;

    public float Max = 1f;

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers;

    /// <summary>The track runs bottom (minimum) to top instead of left to right.</summary>
    public bool Vertical;

    public bool Interactable = true;

    public Color TrackColor = new(0f, 0f, 0f, 0.5f);

    public Color FillColor = new(0.3f, 0.55f, 0.9f, 1f);

    public Color ThumbColor = Color.White;

    /// <summary>The value, always clamped between <see cref="Min"/> and <see cref="Max"/>.</summary>
    public float Value
    {
        get => Math.Clamp(value, Math.Min(Min, Max), Math.Max(Min, Max));
        set
        {
            var v = float.IsNaN(value) ? Min : Math.Clamp(value, Math.Min(Min, Max), Math.Max(Min, Max));
            if (WholeNumbers) v = MathF.Round(v);
            if (v == this.value) return;
            this.value = v;
            OnChange.Invoke(v, this, "Slider::OnChange");
        }
    }

    /// <summary>Where the value sits between minimum and maximum, 0 to 1.</summary>
    public float NormalizedValue => Max == Min ? 0f : (Value - Min) / (Max - Min);

    protected internal override bool ReceivesPointer => true;

    protected internal override bool TracksDrag => true;

    protected internal override void HandlePointerDown(Vector2 local) => SetFrom(local);

    protected internal override void HandleDrag(Vector2 local, Vector2 delta) => SetFrom(local);

    private void SetFrom(Vector2 local)
    {
        if (!Interactable || float.IsNaN(local.X)) return;
        var size = ComputedSize;
        var t = Vertical ? 1f - local.Y / Math.Max(size.Y, 1f) : local.X / Math.Max(size.X, 1f);
        Value = Min + Math.Clamp(t, 0f, 1f) * (Max - Min);
    }
}
