namespace Bolvane.Engine.Animation;

/// <summary>
/// A value over time through keys: linear, or eased in and out at every key (for strikes, falls and
/// gestures). Before the first key it holds the first value, after the last the last.
/// </summary>
public sealed class Curve
{
    private readonly float[] times;
    private readonly float[] values;
    private readonly bool smooth;

    private Curve(bool smooth, (float Time, float Value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        for (var i = 1; i < keys.Length; i++)
        {
            if (!(keys[i].Time > keys[i - 1].Time))
                throw new ArgumentException($"Curve keys must be in increasing time; key {i} at {keys[i].Time} is not after {keys[i - 1].Time}.", nameof(keys));
        }
        times = [.. keys.Select(k => k.Time)];
        values = [.. keys.Select(k => k.Value)];
        this.smooth = smooth;
    }

    public static Curve Linear(params (float Time, float Value)[] keys) => new(false, keys);

    public static Curve Smooth(params (float Time, float Value)[] keys) => new(true, keys);

    public float Evaluate(float time)
    {
        if (!(time > times[0])) return values[0];
        var last = times.Length - 1;
        if (time >= times[last]) return values[last];
        var i = 1;
        while (times[i] < time) i++;
        var u = (time - times[i - 1]) / (times[i] - times[i - 1]);
        if (smooth) u = u * u * (3f - 2f * u);
        return values[i - 1] + (values[i] - values[i - 1]) * u;
    }
}
