/*
 * Checks the easing curves on their own, then tweens that drive alpha, position, scale and
 * rotation as the fixture's clock is stepped. Each playing test starts a tween, steps time and
 * reads the driven property back from the widget or object. AlphaTween supplies the usual subject,
 * a one-second fade from 0 to 1, so sprite alpha equals the seconds played forward once the delay
 * is over.
 */
using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;

namespace Bolvane.Engine.Tests.Ui;

public class TweenTests
{
    /// <summary>
    /// Times outside 0 to 1 are held to the ends: 1.5 gives 1 and -1 gives 0. EaseInOut is a half
    /// cosine, (1 - cos(pi / 4)) / 2 = 0.1464 at a quarter. Bounce at 0.5 is 7.5625 * (0.5 -
    /// 0.545455)^2 + 0.75 = 0.765625.
    /// </summary>
    [Theory]
    [InlineData(TweenCurve.Linear, 0f, 0f)]
    [InlineData(TweenCurve.Linear, 0.3f, 0.3f)]
    [InlineData(TweenCurve.Linear, 1f, 1f)]
    [InlineData(TweenCurve.Bounce, 0f, 0f)]
    [InlineData(TweenCurve.Bounce, 1f, 1f)]
    [InlineData(TweenCurve.Bounce, 0.36363637f, 1f)] // first touch of the ground
    [InlineData(TweenCurve.Bounce, 0.5f, 0.765625f)] // on the way down from the first bounce
    [InlineData(TweenCurve.EaseInOut, 0f, 0f)]
    [InlineData(TweenCurve.EaseInOut, 0.25f, 0.1464466f)]
    [InlineData(TweenCurve.EaseInOut, 0.5f, 0.5f)]
    [InlineData(TweenCurve.EaseInOut, 1f, 1f)]
    [InlineData(TweenCurve.Bounce, 1.5f, 1f)]
    [InlineData(TweenCurve.Linear, -1f, 0f)]
    public void Curves_run_from_zero_to_one(TweenCurve curve, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(curve, t), 5);

    [Fact]
    public void Plays_forward_over_its_duration_and_finishes_once()
    {
        using var ui = new UiFixture();
        var (sprite, tween) = AlphaTween(ui, delay: 0);
        var finished = 0;
        tween.OnFinished.Add(() => finished++);

        tween.PlayForward();
        Assert.Equal(0f, sprite.Alpha);
        var seen = new List<float>();
        // Four quarter steps complete the play; the two extra ones show that the value holds and
        // OnFinished does not fire again.
        for (var i = 0; i < 6; i++)
        {
            ui.Step(0.25);
            seen.Add(sprite.Alpha);
        }

        Assert.Equal([0.25f, 0.5f, 0.75f, 1f, 1f, 1f], seen);
        Assert.Equal(1, finished);
        Assert.False(tween.IsPlaying);

        tween.PlayForward(); // already at the end: this play finishes at once, and fires again
        ui.Step(0.25);
        Assert.Equal(2, finished);
    }

    [Fact]
    public void Reverse_mid_way_goes_back_from_where_it_is()
    {
        using var ui = new UiFixture();
        var (sprite, tween) = AlphaTween(ui, delay: 0);
        var finished = new List<TweenDirection>();
        // The direction is recorded when the event fires, so the final list shows which play
        // finished as well as how often.
        tween.OnFinished.Add(() => finished.Add(tween.Direction));

        tween.PlayForward();
        ui.Step(0.5);
        ui.Step(0.1);
        // Turning round must not jump: alpha stays at 0.6, then falls to 0.4 after 0.2 seconds.
        // The forward play never reached its end, so only the reverse one reports a finish.
        tween.PlayReverse();
        Assert.Equal(0.6f, sprite.Alpha, 5);
        ui.Step(0.2);
        Assert.Equal(0.4f, sprite.Alpha, 5);
        ui.Step(0.5);
        ui.Step(0.5);

        Assert.Equal(0f, sprite.Alpha);
        Assert.Equal([TweenDirection.Reverse], finished);
    }

    [Fact]
    public void Waits_its_delay_after_each_play_then_moves()
    {
        using var ui = new UiFixture();
        var (sprite, tween) = AlphaTween(ui, delay: 0.5f);

        tween.PlayForward();
        // This uses up exactly the delay: nothing has moved, yet the tween already counts as
        // playing. The next 0.25 seconds all go to the fade.
        ui.Step(0.5);
        Assert.Equal(0f, sprite.Alpha);
        Assert.True(tween.IsPlaying);
        ui.Step(0.25);
        Assert.Equal(0.25f, sprite.Alpha, 5);
    }

    [Fact]
    public void Toggle_reverses_a_tween_in_flight_and_reset_puts_it_back_at_the_start()
    {
        using var ui = new UiFixture();
        var (sprite, tween) = AlphaTween(ui, delay: 0);

        // From rest, Toggle plays forward; in flight it turns round, so half a second out and a
        // quarter back leave alpha at 0.25.
        tween.Toggle();
        ui.Step(0.5);
        Assert.Equal(TweenDirection.Forward, tween.Direction);
        tween.Toggle();
        ui.Step(0.25);
        Assert.Equal(TweenDirection.Reverse, tween.Direction);
        Assert.Equal(0.25f, sprite.Alpha, 5);

        tween.ResetToBeginning();
        // The extra step shows that the reset also ended the play; a tween still running would
        // have moved alpha off 0.
        ui.Step(0.25);
        Assert.False(tween.IsPlaying);
        Assert.Equal(0f, sprite.Alpha);
    }

    [Fact]
    public void Disabling_stops_it_where_it_is()
    {
        using var ui = new UiFixture();
        var (sprite, tween) = AlphaTween(ui, delay: 0);

        tween.PlayForward();
        ui.Step(0.5);
        // Disabling ends the play instead of only pausing it: alpha keeps its 0.5 and IsPlaying
        // turns false.
        tween.Enabled = false;
        ui.Step(0.25);

        Assert.Equal(0.5f, sprite.Alpha, 5);
        Assert.False(tween.IsPlaying);
    }

    [Fact]
    public void Position_scale_and_rotation_drive_a_widget_or_a_plain_object()
    {
        using var ui = new UiFixture();
        var panel = ui.Add<Sprite>("Panel", Vector2.Zero, new Vector2(100, 100));
        GameObject figure;
        using (ui.World.Enter()) figure = new GameObject("Figure");
        // The same TweenPosition type writes Offset on a widget and LocalPosition on a plain
        // object.
        var move = panel.GameObject.AddComponent(new TweenPosition { From = new Vector3(0, -500, 0), To = Vector3.Zero, Curve = TweenCurve.Bounce, Duration = 0.5f });
        var grow = panel.GameObject.AddComponent(new TweenScale { From = Vector3.Zero, To = Vector3.One, Duration = 0.5f });
        var turn = figure.AddComponent(new TweenRotation { From = new Vector3(0, -30, 0), To = new Vector3(0, 30, 0), Duration = 1f });
        var slide = figure.AddComponent(new TweenPosition { From = Vector3.Zero, To = new Vector3(0, 0, 4), Duration = 1f });

        move.PlayForward();
        grow.PlayForward();
        turn.PlayForward();
        slide.PlayForward();
        // Scale is halfway through its 0.5 seconds, while slide is a quarter through its one
        // second: 4 * 0.25 = 1.
        ui.Step(0.25);
        Assert.Equal(new Vector2(0.5f), panel.Scale);
        Assert.Equal(new Vector3(0, 0, 1), figure.Transform.LocalPosition);
        ui.Step(0.25);

        Assert.Equal(Vector2.Zero, panel.Offset);
        Assert.Equal(Vector2.One, panel.Scale);
        // Half a second is the middle of the turn, and midway between -30 and 30 degrees is no
        // rotation.
        Assert.Equal(0f, MathUtil.Angle(figure.Transform.LocalRotation, Quaternion.Identity), 2);
    }

    private static (Sprite, TweenAlpha) AlphaTween(UiFixture ui, float delay)
    {
        var sprite = ui.Add<Sprite>("Faded", Vector2.Zero, new Vector2(10, 10));
        var tween = sprite.GameObject.AddComponent(new TweenAlpha { From = 0, To = 1, Duration = 1, Delay = delay });
        return (sprite, tween);
    }
}
