namespace Bolvane.Engine.Ui;

/// <summary>The curves tweens follow: progress 0..1 in, eased progress out (0 at 0, 1 at 1).</summary>
public static class Easing
{
    public static float Evaluate(TweenCurve curve, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return curve switch
        {
            TweenCurve.Bounce => BounceOut(t),
            TweenCurve.EaseInOut => (1f - MathF.Cos(MathF.PI * t)) / 2f,
            _ => t,
        };
    }

    // Four parabolas, each bounce a quarter as high as the one before.
    private static float BounceOut(float t)
    {
        const float k = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return k * t * t;
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return k * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return k * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return k * t * t + 0.984375f;
    }
}
