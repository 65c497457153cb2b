using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Game.Core;

namespace Bolvane.Game.Ui;

/// <summary>The playing screen: its panel, the chat input box, and the local player's life and armour.</summary>
public sealed class Hud : Component
{
    /// <summary>Brings the HUD panel in and out.</summary>
    public Tween? panel;

    /// <summary>Brings the chat input box in and out.</summary>
    public Tween? chatInput;

    public SkirmGameManager? gameManager;

    public Label? lifeLabel;

    public Label? shieldLabel;

    /// <summary>Redraws everything that shows the local player's state.</summary>
    public void Refresh() => UpdateLife();

    public void UpdateLife()
    {
        if (gameManager?.players?.GetLocalPlayer() is not { } local) return;
        if (lifeLabel is not null) lifeLabel.Text = local.GetLife().ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (shieldLabel is not null) shieldLabel.Text = local.GetShield().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
