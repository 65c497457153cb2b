using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Game.Content;
using Bolvane.Game.Ui;
using GameUi = Bolvane.Game.Ui.Ui;

namespace Bolvane.Desktop.Play;

/// <summary>
/// A line in the top-left corner of the playing screen that says how to switch between the keyboard and
/// mouse and the on-screen controls: early in each round, and for as long as the on-screen controls are on
/// (a player who took them by mistake finds the way back).
/// </summary>
public sealed class ControlsHint : Component
{
    public const string LabelName = "ControlsHint";

    /// <summary>Seconds into a round the hint stays for a keyboard player.</summary>
    public const int ShownSeconds = 15;

    public const string ToTouch = "F2: on-screen controls";
    public const string ToKeyboard = "F2: keyboard and mouse";

    private Label? label;

    /// <summary>The hint's label, once the game's screens are there.</summary>
    public Label? Label => label;

    protected override void Update()
    {
        if (World.Singletons.Get<GameUi>() is not { } ui) return;
        label ??= Create(ui);
        var touch = PlayMenus.TouchControlsOn(World);
        var manager = ui.gameManager;
        var early = manager is not null && manager.ServerData.roundTime - manager.timeRemainingRound < ShownSeconds;
        var shown = ui.uiState == UiState.Hud && ui.box?.IsShown() != true && (touch || early);
        if (label.GameObject.ActiveSelf != shown) label.GameObject.SetActive(shown);
        if (shown) label.Text = touch ? ToKeyboard : ToTouch;
    }

    private static Label Create(GameUi ui)
    {
        var label = UiStyle.Text(ui.Transform, LabelName, "", 16, 10, 360, 26, UiStyle.SmallSize);
        label.Color = UiStyle.Dim;
        label.Shadow = true;
        return label;
    }
}
