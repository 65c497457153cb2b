using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Game.Content;
using GameUi = Bolvane.Game.Ui.Ui;

namespace Bolvane.Desktop.Play;

/// <summary>
/// Where the game's message lines and the HUD's few labels sit in the desktop window, until the HUD's
/// own layout exists: the floating texts at the top and bottom of the view, the small chat log in the
/// lower left corner, and life,
/// shield, money and weapon in a row along the bottom, clear of the crosshair.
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
        if (ui.chatTextListBox is { } box) Place(box, UiAnchor.BottomLeft, new Vector2(16, -56), new Vector2(560, 132));
        if (ui.hud is not { } hud) return;
        hud.GetComponent<Widget>()?.Stretch();
        var labels = new[] { hud.lifeLabel, hud.shieldLabel, hud.moneyLabel, hud.weaponLabel };
        for (var i = 0; i < labels.Length; i++)
            if (labels[i] is { } label) Place(label, UiAnchor.Bottom, new Vector2((i - 1.5f) * 190, -16), new Vector2(180, 30));
    }

    private static void Place(Widget widget, UiAnchor anchor, Vector2 offset, Vector2 size)
    {
        widget.SetAnchor(anchor);
        widget.Offset = offset;
        widget.Size = size;
    }
}
