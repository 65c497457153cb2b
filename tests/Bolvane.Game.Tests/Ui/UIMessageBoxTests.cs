/*
 * Checks the message box: its layout, the buttons for each kind, its callbacks and the animations
 * that bring it in and out. BoxParts.Build makes a hidden box in a test world; tests call Show,
 * let t.Seconds run the animation and then look at position, visibility or answers. IsShown stays
 * true until the way out has finished, so the time steps decide what each check sees. Buttons are
 * mostly pressed through the UI root's pointer, as a player would.
 */
using System.Numerics;
using Bolvane.Engine.Ui;
using Bolvane.Game.Tests.Support;
using Bolvane.Game.Ui;

namespace Bolvane.Game.Tests.Ui;

public sealed class UIMessageBoxTests : IDisposable
{
    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void A_new_box_is_hidden_with_its_parts_found_and_sized()
    {
        var box = BoxParts.Build(t.World);
        Assert.False(box.IsShown());
        Assert.NotNull(box.background);
        Assert.NotNull(box.confirmLabel);
        Assert.NotNull(box.cancelLabel);
        // The scene's sizes, given to the labels.
        Assert.Equal((24f, 34f), (box.fontSize, box.fontSizeTitle));
        Assert.Equal(box.fontSizeTitle, box.title!.FontSize);
        Assert.Equal(box.fontSize, box.text!.FontSize);
        // 720 high and wider than high: the square background is sized from the height, less the margins.
        Assert.Equal(new Vector2(0.8f * 720), box.background!.Size);
    }

    /// <summary>
    /// Alone, the confirm button sits in the middle, from 0.45 to 0.55; beside a cancel button it
    /// moves right, to 0.55 to 0.85. The -1 values are never compared, because Infiny shows no
    /// confirm button.
    /// </summary>
    [Theory]
    [InlineData(UIMessageType.Info, true, false, 0.45f, 0.55f)]
    [InlineData(UIMessageType.Choice, true, true, 0.55f, 0.85f)]
    [InlineData(UIMessageType.Infiny, false, false, -1f, -1f)]
    public void Each_kind_shows_its_buttons(UIMessageType type, bool confirm, bool cancel, float from, float to)
    {
        var box = BoxParts.Build(t.World);
        box.Show(type, "Oups", "Something went wrong");

        Assert.True(box.IsShown());
        Assert.Equal(confirm, box.confirm!.GameObject.ActiveSelf);
        Assert.Equal(cancel, box.cancel!.GameObject.ActiveSelf);
        if (confirm) Assert.Equal((from, to), (box.confirm.AnchorMin.X, box.confirm.AnchorMax.X));
        Assert.Equal("Oups", box.title!.Text);
        Assert.Equal("Something went wrong", box.text!.Text);
        Assert.Equal(HorizontalAlign.Center, box.text.Alignment);
    }

    [Fact]
    public void The_full_form_sets_size_and_alignment_and_the_next_show_puts_them_back()
    {
        var box = BoxParts.Build(t.World);
        box.Show(UIMessageType.Info, "T", "left", 20, HorizontalAlign.Left);
        Assert.Equal((20f, HorizontalAlign.Left), (box.text!.FontSize, box.text.Alignment));
        // The short form goes back to the box's own font size and to centred text, so size and
        // alignment last for one message only.
        box.Show("T", "centre");
        Assert.Equal((box.fontSize, HorizontalAlign.Center), (box.text.FontSize, box.text.Alignment));
    }

    [Fact]
    public void Confirm_without_a_callback_animates_out_and_hides_at_the_end()
    {
        var box = BoxParts.Build(t.World);
        box.Show("Nope !", "no");
        t.Seconds(0.6f);
        // Offset zero is the resting place; 0.6 seconds is enough for the way in to end.
        Assert.Equal(Vector2.Zero, box.background!.Offset);

        Press(box.confirm!);
        t.Seconds(0.25f);
        Assert.True(box.IsShown());
        // Part of the way out the box is above its resting place, as y runs downwards, and it
        // still counts as shown. It hides only when the movement ends, 0.55 seconds after the
        // press.
        Assert.True(box.background.Offset.Y < 0);
        t.Seconds(0.3f);
        Assert.False(box.IsShown());
    }

    [Theory]
    [InlineData(true, UIAction.Confirm)]
    [InlineData(false, UIAction.Cancel)]
    public void A_button_with_a_callback_reports_and_leaves_the_box_up(bool pressConfirm, UIAction expected)
    {
        var box = BoxParts.Build(t.World);
        var answers = new List<UIAction>();
        box.Show(UIMessageType.Choice, "Quit", "Do you really want to quit ?", answers.Add);
        t.Seconds(0.6f);

        Press(pressConfirm ? box.confirm! : box.cancel!);
        t.Seconds(1f);

        // With a callback a press only reports, exactly once, and a full second later the box is
        // still up. Closing it is the caller's task, done here by Hide.
        Assert.Equal([expected], answers);
        Assert.True(box.IsShown());
        box.Hide();
        t.Seconds(0.6f);
        Assert.False(box.IsShown());
    }

    [Fact]
    public void Close_reports_close()
    {
        var box = BoxParts.Build(t.World);
        var answers = new List<UIAction>();
        box.Show(UIMessageType.Info, "T", "x", answers.Add);
        box.onButtonClose();
        Assert.Equal([UIAction.Close], answers);
    }

    [Fact]
    public void Two_hides_in_a_row_go_out_once()
    {
        // A longer animation of one second leaves room to call Hide again in the middle of it.
        var box = BoxParts.Build(t.World, seconds: 1f);
        box.Show(UIMessageType.Infiny, "CONNEXION", "...");
        t.Seconds(1.1f);
        box.Hide();
        t.Seconds(0.5f);
        var halfway = box.background!.Offset.Y;
        // The second call must neither restart nor reverse the movement. The first Hide ends after
        // 0.5 + 0.25 + 0.3 = 1.05 seconds; one started afresh here would have run for only 0.55
        // and the box would still be shown.
        box.Hide();
        t.Seconds(0.25f);
        Assert.True(box.background.Offset.Y < halfway);
        t.Seconds(0.3f);
        Assert.False(box.IsShown());
    }

    [Fact]
    public void Hide_on_a_hidden_box_does_nothing()
    {
        var box = BoxParts.Build(t.World);
        box.Hide();
        t.Seconds(0.6f);
        Assert.False(box.IsShown());
        // Looks for inactive tweens as well, so an animation left waiting on the hidden box would
        // also be found.
        Assert.Empty(box.GameObject.GetComponentsInChildren<Tween>(includeInactive: true));
    }

    [Fact]
    public void A_show_while_going_out_replaces_the_content_and_comes_back_in()
    {
        var box = BoxParts.Build(t.World);
        var answers = new List<UIAction>();
        box.Show(UIMessageType.Choice, "First", "one", answers.Add);
        t.Seconds(0.6f);
        box.Hide();
        t.Seconds(0.2f);

        // Comes in 0.2 seconds into the way out. The new message must win: the old movement may
        // not hide the box later on, and the one second below would give it time to do so.
        box.Show(UIMessageType.Info, "Second", "two");
        t.Seconds(1f);

        Assert.True(box.IsShown());
        Assert.Equal("Second", box.title!.Text);
        Assert.False(box.cancel!.GameObject.ActiveSelf);
        Assert.Equal(Vector2.Zero, box.background!.Offset);
        Press(box.confirm!);
        // The second Show gave no callback, so the first message's callback must be gone;
        // otherwise this press would add an answer.
        Assert.Empty(answers);
    }

    [Theory]
    [InlineData(UITween.Alpha)]
    [InlineData(UITween.Scale)]
    public void The_other_animations_fade_or_grow_the_box_in(UITween mode)
    {
        var box = BoxParts.Build(t.World, mode);
        box.Show("T", "x");
        t.Seconds(0.25f);
        // Reads the property that the chosen mode animates: the panel's alpha or the background's
        // scale.
        float Amount() => mode == UITween.Alpha ? box.panel!.Alpha : box.background!.Scale.X;
        // About halfway in; the wide range allows for frame steps and easing, but not for a value
        // that jumps straight to its end.
        Assert.InRange(Amount(), 0.3f, 0.7f);
        t.Seconds(0.3f);
        Assert.Equal(1f, Amount());
        box.Hide();
        t.Seconds(0.6f);
        Assert.False(box.IsShown());
    }

    /// <summary>
    /// Goes through the root's pointer at the middle of the button and not through OnClick, so the
    /// button must really be reachable there. The move comes first, as it sets the place where down
    /// and up happen.
    /// </summary>
    private void Press(Button button)
    {
        var root = button.Root!;
        root.PointerMove(button.ScreenRect.Center);
        root.PointerDown();
        root.PointerUp();
    }
}
