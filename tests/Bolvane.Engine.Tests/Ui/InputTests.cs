/*
 * Sends pointer, key and text input through ui.Root and checks how buttons, input fields,
 * drop-down lists, sliders and toggles answer. Each test builds its own UiFixture, adds widgets at
 * known places and then acts on points, leaving the root to find the widget there and to keep
 * track of the focused field and the open list. Click does a whole press and release, while
 * PointerMove, PointerDown and PointerUp play the steps singly. The default screen has the design
 * size, so widget positions and pointer positions use the same numbers.
 */
using System.Numerics;
using Bolvane.Engine.Ui;

namespace Bolvane.Engine.Tests.Ui;

public class InputTests
{
    [Theory]
    [InlineData(150, 120, 1)] // inside
    [InlineData(100, 100, 1)] // on the corner
    [InlineData(99, 120, 0)] // just left of it
    [InlineData(400, 400, 0)] // far away
    public void A_click_fires_a_button_once_only_on_it(float x, float y, int expected)
    {
        using var ui = new UiFixture();
        // Covers x 100 to 200 and y 100 to 140; the top-left corner belongs to the button, while x
        // 99 is already outside.
        var button = ui.Add<Button>("Ok", new Vector2(100, 100), new Vector2(100, 40));
        var clicks = 0;
        button.OnClick.Add(() => clicks++);

        ui.Root.Click(new Vector2(x, y));

        Assert.Equal(expected, clicks);
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("inactive")]
    [InlineData("covered")]
    [InlineData("transparent")]
    [InlineData("released outside")]
    [InlineData("pressed outside")]
    public void A_button_that_cannot_be_pressed_is_not(string why)
    {
        using var ui = new UiFixture();
        var button = ui.Add<Button>("Ok", new Vector2(100, 100), new Vector2(100, 40));
        var clicks = 0;
        button.OnClick.Add(() => clicks++);
        var on = new Vector2(150, 120);
        var off = new Vector2(500, 500);
        switch (why)
        {
            case "disabled": button.Interactable = false; break;
            case "inactive": button.GameObject.SetActive(false); break;
            // Added after the button and therefore above it, this sprite spans x 0 to 640 and
            // takes the pointer at (150, 120) because it blocks.
            case "covered": ui.Add<Sprite>("Box", Vector2.Zero, new Vector2(640, 720)).BlocksPointer = true; break;
            case "transparent": button.Alpha = 0; break;
        }

        // A click needs both the press and the release on the button. The two "outside" cases move
        // one of them to an empty spot; the others keep both on the button, so only the state set
        // above can stop the click.
        ui.Root.PointerMove(why == "pressed outside" ? off : on);
        ui.Root.PointerDown();
        ui.Root.PointerMove(why == "released outside" ? off : on);
        ui.Root.PointerUp();

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Pressing_a_button_can_update_a_label_read_back_headless()
    {
        using var ui = new UiFixture();
        var button = ui.Add<Button>("Count", new Vector2(0, 0), new Vector2(100, 40));
        // Made a child of the button, which is how button.Label comes to find it.
        var caption = ui.Add<Label>("Caption", Vector2.Zero, new Vector2(100, 40), button.Transform);
        var count = 0;
        button.OnClick.Add(() => caption.Text = $"[00FF00]{++count}[-] clicks");

        ui.Root.Click(new Vector2(50, 20));
        ui.Root.Click(new Vector2(50, 20));

        Assert.Same(caption, button.Label);
        // After two presses the text is "[00FF00]2[-] clicks"; PlainText gives it without the
        // tags.
        Assert.Equal("2 clicks", caption.PlainText);
    }

    [Fact]
    public void The_topmost_widget_takes_the_click_and_a_throwing_handler_is_logged()
    {
        using var ui = new UiFixture();
        var under = ui.Add<Button>("Under", Vector2.Zero, new Vector2(100, 100));
        var over = ui.Add<Button>("Over", Vector2.Zero, new Vector2(100, 100));
        // Both buttons cover the same area and the later one would be on top, so the greater depth
        // is what lifts this one over it.
        under.Depth = 1;
        var hits = new List<string>();
        // Registered first, so the entry in hits proves that a throwing handler does not stop the
        // handlers after it.
        under.OnClick.Add(() => throw new InvalidOperationException("boom"));
        under.OnClick.Add(() => hits.Add("under"));
        over.OnClick.Add(() => hits.Add("over"));

        ui.Root.Click(new Vector2(50, 50));

        Assert.Equal(["under"], hits);
        Assert.True(ui.Log.Contains("Button::OnClick: System.InvalidOperationException: boom"));
    }

    // Typed text goes in at the caret, without control characters, up to the limit.
    [Theory]
    [InlineData(5, "hello world", "", "hello")]
    [InlineData(0, "hello world", "", "hello world")]
    [InlineData(4, "ab\tc\nde", "", "abcd")]
    [InlineData(0, "abc", "Left Left", "aXbc")]
    [InlineData(0, "abc", "Backspace Home Delete", "Xb")]
    [InlineData(3, "abc", "Backspace Left Backspace", "Xb")]
    public void Typing_edits_a_focused_field(int limit, string typed, string keys, string expected)
    {
        using var ui = new UiFixture();
        var field = ui.Add<InputField>("Name", new Vector2(10, 10), new Vector2(200, 30));
        // A limit of 0 means no limit: "hello world" goes in whole, while a limit of 5 keeps
        // "hello".
        field.CharacterLimit = limit;
        var changes = new List<string>();
        field.OnChange.Add(changes.Add);

        // No field has the focus yet, so this text must leave no trace in the value.
        ui.Root.TypeText("ignored while unfocused");
        ui.Root.Click(new Vector2(20, 20));
        ui.Root.TypeText(typed);
        foreach (var key in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) ui.Root.Key(Enum.Parse<UiKey>(key));
        // The X shows where the keys left the caret. With "abc", Backspace leaves "ab", Home goes
        // to the start, Delete takes the a, and X then gives "Xb".
        if (keys.Length > 0) ui.Root.TypeText("X");

        Assert.True(field.IsFocused);
        Assert.Equal(expected, field.Value);
        // The last change reported must match the final value, so listeners are not left with an
        // older text.
        Assert.Equal(expected, changes[^1]);
    }

    [Fact]
    public void Enter_submits_and_lets_go_and_a_press_elsewhere_lets_go_too()
    {
        using var ui = new UiFixture();
        var chat = ui.Add<InputField>("Chat", new Vector2(10, 10), new Vector2(200, 30));
        var secret = ui.Add<InputField>("Secret", new Vector2(10, 50), new Vector2(200, 30));
        secret.Password = true;
        var submitted = new List<string>();
        chat.OnSubmit.Add(submitted.Add);

        ui.Root.Click(new Vector2(20, 20));
        ui.Root.TypeText("gg");
        Assert.True(ui.Root.WantsKeyboard);
        // Enter hands the text to OnSubmit and also drops the focus, so the field has to be
        // clicked again below.
        ui.Root.Key(UiKey.Enter);
        Assert.Equal(["gg"], submitted);
        Assert.False(chat.IsFocused);

        ui.Root.Click(new Vector2(20, 20));
        // Tab moves the focus from chat to the next field, which is why "pw" lands in secret.
        Assert.True(ui.Root.Key(UiKey.Tab));
        ui.Root.TypeText("pw");
        // Password masks only what is displayed; Value still holds the typed text, as checked
        // below.
        Assert.Equal("**", secret.DisplayText);
        ui.Root.Click(new Vector2(600, 600));
        ui.Root.TypeText("lost");

        Assert.Equal("pw", secret.Value);
        Assert.Null(ui.Root.Focused);
        // Key returns true when a widget used the key, as Tab did above, and false here because
        // nothing has the focus.
        Assert.False(ui.Root.Key(UiKey.Enter));
    }

    [Fact]
    public void A_drop_down_opens_and_chooses_an_item()
    {
        using var ui = new UiFixture();
        var maps = ui.Add<DropDownList>("Maps", new Vector2(100, 100), new Vector2(200, 30));
        maps.Items = ["All", "Dust", "Harbour", "Mill"];
        var changes = new List<string>();
        maps.OnChange.Add(changes.Add);

        ui.Root.Click(new Vector2(150, 115));
        Assert.True(maps.IsOpen);
        Assert.Same(maps, ui.Root.OpenList);
        // ItemRect is in the list's own coordinates, so its centre is converted to a screen point
        // before the click. Index 2 is "Harbour".
        ui.Root.Click(maps.ToScreen(maps.ItemRect(2).Center));

        Assert.False(maps.IsOpen);
        Assert.Equal("Harbour", maps.Value);
        Assert.Equal(2, maps.SelectedIndex);
        Assert.Equal(["Harbour"], changes);

        ui.Root.Click(new Vector2(150, 115));
        // Moving starts from the chosen item, so one Down goes from index 2 to 3, and Enter then
        // takes "Mill".
        ui.Root.Key(UiKey.Down);
        ui.Root.Key(UiKey.Enter);
        Assert.Equal("Mill", maps.Value);
    }

    [Fact]
    public void An_open_list_covers_what_is_below_it_and_a_press_elsewhere_only_closes_it()
    {
        using var ui = new UiFixture();
        var maps = ui.Add<DropDownList>("Maps", new Vector2(100, 100), new Vector2(200, 30));
        maps.Items = ["Dust", "Mill"];
        maps.Value = "Dust";
        // Lies right under the closed list, at y 130 to 160, just where the first item appears
        // when the list opens.
        var below = ui.Add<Button>("Below", new Vector2(100, 130), new Vector2(200, 30));
        var clicks = 0;
        below.OnClick.Add(() => clicks++);

        ui.Root.Click(new Vector2(150, 115));
        ui.Root.Click(new Vector2(600, 600));
        Assert.False(maps.IsOpen);
        ui.Root.Click(new Vector2(150, 115));
        ui.Root.Click(new Vector2(150, 145)); // the first item lies over the button

        Assert.Equal("Dust", maps.Value);
        Assert.Equal(0, clicks);
        // With the list closed, the same point reaches the button, so it was the open list that
        // kept the earlier click from it.
        ui.Root.Click(new Vector2(150, 145));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_list_near_the_bottom_opens_upward()
    {
        using var ui = new UiFixture();
        var maps = ui.Add<DropDownList>("Maps", new Vector2(100, 680), new Vector2(200, 30));
        maps.Items = ["Dust", "Mill", "Harbour"];

        ui.Root.Click(new Vector2(150, 690));
        // Three items of 30 do not fit between y 710 and the screen's end at 720, so they fill y
        // 590 to 680 in the same order. The point at y 635 is the middle of the second one.
        ui.Root.Click(new Vector2(150, 680 - 45));

        Assert.Equal("Mill", maps.Value);
    }

    [Theory]
    [InlineData(-5f, false, 0f)]
    [InlineData(15f, false, 10f)]
    [InlineData(3.3f, false, 3.3f)]
    [InlineData(3.6f, true, 4f)]
    [InlineData(float.NaN, false, 0f)]
    public void A_slider_clamps_its_value(float set, bool whole, float expected)
    {
        using var ui = new UiFixture();
        var slider = ui.Add<Slider>("Volume", new Vector2(100, 100), new Vector2(200, 20));
        slider.Min = 0;
        slider.Max = 10;
        slider.WholeNumbers = whole;

        // Values outside 0 to 10 go to the nearer end, 3.6 becomes 4 only with whole numbers on,
        // and NaN ends as 0 instead of being stored.
        slider.Value = set;

        Assert.Equal(expected, slider.Value, 5);
    }

    [Fact]
    public void A_slider_follows_the_pointer_and_stops_at_its_ends()
    {
        using var ui = new UiFixture();
        var slider = ui.Add<Slider>("Volume", new Vector2(100, 100), new Vector2(200, 20));
        slider.Max = 10;
        var values = new List<float>();
        slider.OnChange.Add(values.Add);

        ui.Root.PointerMove(new Vector2(150, 110));
        ui.Root.PointerDown();
        // The pointer is now far below the slider, but the press holds on to it and only x counts:
        // (250 - 100) / 200 of 10 is 7.5.
        ui.Root.PointerMove(new Vector2(250, 300));
        ui.Root.PointerMove(new Vector2(900, 110));
        ui.Root.PointerMove(new Vector2(0, 110));
        ui.Root.PointerUp();
        ui.Root.PointerMove(new Vector2(200, 110));

        // The moves before the press and after the release report nothing, so just the press and
        // the three drags are listed.
        Assert.Equal([2.5f, 7.5f, 10f, 0f], values);
    }

    [Fact]
    public void Toggles_in_a_group_act_as_one_choice()
    {
        using var ui = new UiFixture();
        var online = ui.Add<Toggle>("Online", new Vector2(0, 0), new Vector2(30, 30));
        var lan = ui.Add<Toggle>("Lan", new Vector2(40, 0), new Vector2(30, 30));
        var alone = ui.Add<Toggle>("Alone", new Vector2(80, 0), new Vector2(30, 30));
        // Toggles with the same group number exclude each other; the third keeps its default and
        // stays independent.
        online.Group = lan.Group = 1;
        online.IsOn = true;

        ui.Root.Click(new Vector2(55, 15));
        // A second click on the chosen toggle of a group leaves it on, whereas the two clicks on
        // the lone toggle turn it on and off again.
        ui.Root.Click(new Vector2(55, 15));
        ui.Root.Click(new Vector2(95, 15));
        ui.Root.Click(new Vector2(95, 15));

        Assert.Equal((false, true, false), (online.IsOn, lan.IsOn, alone.IsOn));
    }
}
