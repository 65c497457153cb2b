using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Game.Ui;
using static Bolvane.Game.Content.UiStyle;
using GameUi = Bolvane.Game.Ui.Ui;

namespace Bolvane.Game.Content;

/// <summary>
/// The team choice: a box in the middle of the slightly dimmed view with a title, the prompt (the server's name and the counts),
/// a column per team in its colour with its current count and a button per look, and cancel. The
/// buttons hang straight from the panel (MenuChooseTeam/CTA, ...) so scripts and tests find them by path.
/// </summary>
public static class TeamChoiceScreen
{
    public const string BoxName = "Box";
    public const string TitleName = "Title";
    public const string CounterCountName = "CounterCount";
    public const string TerroCountName = "TerroCount";

    private static readonly Vector2 BoxSize = new(820, 480);

    public static void Build(Transform root, GameUi ui)
    {
        var panel = Widget.Create<Sprite>(root, GameScene.ChooseTeamName);
        panel.Stretch();
        panel.Color = new Color(0f, 0f, 0f, 0.35f);
        panel.BlocksPointer = true;
        ui.menuChooseTeam = panel.GameObject;
        var box = Widget.Create<Sprite>(panel.Transform, BoxName);
        box.Size = BoxSize;
        box.Icon = "round";
        box.Color = Dialog with { A = 0.95f };
        var b = box.Transform;

        // The prompt begins with the server's name.
        var server = Text(b, TitleName, "Choose your team", 30, 18, 760, 46, TitleSize);
        server.Alignment = HorizontalAlign.Center;
        server.Color = Accent;
        server.Shadow = true;
        var prompt = Text(b, "Label", "", 40, 72, 740, 150, BodySize);
        prompt.Alignment = HorizontalAlign.Center;
        prompt.Wrap = true;
        ui.menuChooseTeamLabel = prompt;

        var counters = Column(b, "Counter", "COUNTERS", 60, CounterColor);
        var terros = Column(b, "Terro", "TERROS", 430, TerroColor);
        var looks = new[]
        {
            LookButton(panel.Transform, "CTA", "Look A", 60, CounterColor),
            LookButton(panel.Transform, "CTB", "Look B", 230, CounterColor),
            LookButton(panel.Transform, "TEA", "Look A", 430, TerroColor),
            LookButton(panel.Transform, "TEB", "Look B", 600, TerroColor),
        };
        ui.menuChooseTeamCTA = looks[0];
        ui.menuChooseTeamCTB = looks[1];
        ui.menuChooseTeamTEA = looks[2];
        ui.menuChooseTeamTEB = looks[3];
        // The Ui gives every button its handler when it starts.
        ui.menuChooseTeamCancel = Press(panel.Transform, "Cancel", "Cancel", 0, 0, 160, 46, () => { });
        InBox(ui.menuChooseTeamCancel, 330, 410, 160, 46);

        var live = panel.GameObject.AddComponent<TeamChoicePanel>();
        live.gameManager = ui.gameManager;
        live.prompt = prompt;
        live.counterCount = counters;
        live.terroCount = terros;
        panel.GameObject.SetActive(false);
    }

    /// <summary>A team's heading in its colour over the count, which the panel keeps current.</summary>
    private static Label Column(Transform box, string team, string title, float x, Color colour)
    {
        var band = Widget.Create<Sprite>(box, team + "Band");
        Place(band, x, 232, 330, 4);
        band.Color = colour;
        var head = Text(box, team + "Title", title, x, 242, 330, 38, HeadingSize);
        head.Alignment = HorizontalAlign.Center;
        head.Color = colour;
        var count = Text(box, team + "Count", "", x, 280, 330, 28, BodySize);
        count.Alignment = HorizontalAlign.Center;
        count.Color = new Color(0.88f, 0.9f, 0.94f, 1f);
        return count;
    }

    private static Button LookButton(Transform panel, string look, string caption, float x, Color colour)
    {
        var button = Press(panel, look, caption, 0, 0, 160, 52, () => { });
        InBox(button, x, 322, 160, 52);
        button.NormalColor = Mix(colour, 0.45f);
        button.HoverColor = Mix(colour, 0.7f);
        button.PressedColor = Mix(colour, 0.3f);
        return button;
    }

    /// <summary>Puts a widget of the panel where (x, y) of the box is, the box being centred.</summary>
    private static void InBox(Widget widget, float x, float y, float width, float height)
    {
        widget.SetAnchor(UiAnchor.Center);
        widget.Pivot = new Vector2(0.5f);
        widget.Size = new Vector2(width, height);
        widget.Offset = new Vector2(x + width / 2 - BoxSize.X / 2, y + height / 2 - BoxSize.Y / 2);
    }

    /// <summary>The team colour darkened towards the dialog's, opaque.</summary>
    private static Color Mix(Color colour, float amount) => new(
        Dialog.R + (colour.R - Dialog.R) * amount, Dialog.G + (colour.G - Dialog.G) * amount, Dialog.B + (colour.B - Dialog.B) * amount, 1f);
}
