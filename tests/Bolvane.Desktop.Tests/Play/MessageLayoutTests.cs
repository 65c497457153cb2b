/*
 * Applies MessageLayout to the UI that GameScene builds at 1280x720 and compares the resulting
 * screen rectangles with the window's centre, (640, 360), and with the life label.
 */
using Bolvane.Desktop.Play;
using Bolvane.Game.Content;

namespace Bolvane.Desktop.Tests.Play;

public sealed class MessageLayoutTests
{
    [Fact]
    public void Messages_sit_above_and_below_the_crosshair_and_the_chat_log_in_the_lower_left_clear_of_the_life_box()
    {
        using var t = new TestWorld();
        t.World.Screen.Width = 1280;
        t.World.Screen.Height = 720;
        using var scope = t.Enter();
        var ui = GameScene.BuildUi(t.World, null);
        t.Frames(1);

        MessageLayout.Apply(ui);

        var top = ui.hudTextTop!.ScreenRect;
        var bottom = ui.hudTextBottom!.ScreenRect;
        var chat = ui.chatTextListBox!.ScreenRect;
        // Y grows downwards, so the lower edge of the top messages must stay above 300 and the
        // upper edge of the bottom ones below 420.
        Assert.True(top.Y + top.Height < 360 - 60, $"top messages at {top}");
        Assert.True(bottom.Y > 360 + 60, $"bottom messages at {bottom}");
        Assert.True(Math.Abs(top.X + top.Width / 2 - 640) < 1 && Math.Abs(bottom.X + bottom.Width / 2 - 640) < 1, "messages are centred");
        Assert.True(chat.X < 40 && chat.Y > 400 && chat.X + chat.Width < 640, $"chat log at {chat}");
        var life = ui.hud!.lifeLabel!.ScreenRect;
        // The chat log may touch the life label's upper edge but not cross it.
        Assert.True(chat.Y + chat.Height <= life.Y, $"chat log at {chat} over the life at {life}");

        // The full chat log comes and goes with the chat window.
        Assert.Same(ui.chatPlayTween!.Transform, ui.chatTextListWindow!.Transform.Parent);
    }
}
