using Bolvane.Engine.Core;

namespace Bolvane.Engine.Ui;

/// <summary>
/// Moves one value of its object from From to To over a duration, along a curve, by the world's frame time.
/// Each play starts from wherever the tween is (a reverse half-way back goes back from there), waits
/// <see cref="Delay"/> first, and fires <see cref="OnFinished"/> once when it reaches its end, even when it
/// was there already. Disabling the component stops it where it is.
/// </summary>
public abstract class Tween : Component
{
    private bool playing;
    private float delayLeft;

    /// <summary>Seconds from one end to the other; 0 jumps.</summary>
    public float Duration = 1f;

    /// <summary>Seconds to wait after each play call before moving.</summary>
    public float Delay;

    /// <summary>May change while playing (a box leaving goes linearly).</summary>
    public TweenCurve Curve = TweenCurve.Linear;

    public readonly UiEvent OnFinished = new();

    /// <summary>Progress from From (0) to To (1), before the curve.</summary>
    public float Factor { get; private set; }

    /// <summary>The direction of the last play.</summary>
    public TweenDirection Direction { get; private set; } = TweenDirection.Forward;

    /// <summary>True from a play call until the end is reached, waiting included, while enabled.</summary>
    public bool IsPlaying => playing && Enabled;

    public void PlayForward() => Play(TweenDirection.Forward);

    public void PlayReverse() => Play(TweenDirection.Reverse);

    /// <summary>Plays away from the end it is at or heading to.</summary>
    public void Toggle()
    {
        if (Direction == TweenDirection.Forward && (IsPlaying || Factor > 0)) PlayReverse();
        else PlayForward();
    }

    /// <summary>Stops and puts the value back at From.</summary>
    public void ResetToBeginning()
    {
        playing = false;
        delayLeft = 0;
        Factor = 0;
        Sample();
    }

    protected internal override void Update()
    {
        if (!playing) return;
        var dt = World.DeltaTime;
        if (delayLeft > 0)
        {
            var waited = Math.Min(delayLeft, dt);
            delayLeft -= waited;
            dt -= waited;
            if (delayLeft > 0) return;
        }
        var step = Duration > 0 ? dt / Duration : 1f;
        Factor = Math.Clamp(Factor + (Direction == TweenDirection.Forward ? step : -step), 0f, 1f);
        Sample();
        if (Direction == TweenDirection.Forward ? Factor < 1f : Factor > 0f) return;
        playing = false;
        OnFinished.Invoke(this, $"{GetType().Name}::OnFinished");
    }

    /// <summary>Sets the value for an eased progress (0 is From, 1 is To; a curve may pass beyond).</summary>
    protected abstract void Apply(float t);

    private void Play(TweenDirection direction)
    {
        Direction = direction;
        playing = true;
        delayLeft = Delay;
        Enabled = true;
        Sample();
    }

    private void Sample() => Apply(Easing.Evaluate(Curve, Factor));
}
