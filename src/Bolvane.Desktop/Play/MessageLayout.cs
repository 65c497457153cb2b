using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Game.Content;
using GameUi = Bolvane.Game.Ui.Ui;

namespace Bolvane.Desktop.Play;

/// <summary>
/// Where the game's message lines sit in the desktop window: the floating texts at the top and bottom of
/// the view and the small chat log in the lower left corner, above the life and armour box (the chat
/// window places its own full log).
/// </summary>
public static class MessageLayout
{
    public static void Install(World world) => world.Scenes.SceneLoaded += (scene, _) =>
    {
        if (scene.Name == GameScene.Name && world.Singletons.Get<GameUi>() is { } ui) Apply(ui);
    };

    public static void Apply(GameUi ui)
    {
        if (ui.hudTextTop is { } top) Place(top, UiAnchor.Top, new Vector2(0, 90), new Vector2(900, 160));
        if (ui.hudTextBottom is { } bottom) Place(bottom, UiAnchor.Bottom, new Vector2(0, -150), new Vector2(900, 120));
        if (ui.chatTextListBox is { } box) Place(box, UiAnchor.BottomLeft, new Vector2(16, -140), new Vector2(560, 132));
    }

    private static void Place(Widget widget, UiAnchor anchor, Vector2 offset, Vector2 size)
    {
        widget.SetAnchor(anchor);
        widget.Offset = offset;
        widget.Size = size;
    }
}
