using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Game.Core;
using Bolvane.Game.Player;

namespace Bolvane.Game.Ui;

/// <summary>The spectator panel's text: whom the camera follows while this peer's player is dead or without a team.</summary>
public sealed class SpectatorPanel : Component
{
    public const string Watching = "Spectating";
    public const string NobodyText = "Nobody to watch";

    public SkirmGameManager? gameManager;

    public Label? nameLabel;

    /// <summary>The followed player's life, kills and deaths.</summary>
    public Label? statsLabel;

    /// <summary>The followed player's name is in its team's colour.</summary>
    public Color counterColor = Color.White;

    public Color terroColor = Color.White;

    /// <summary>The name shown for the followed player: theirs, or a note that nobody is followed.</summary>
    public static string NameText(SkirmPlayer? followed, SkirmPlayer? local) =>
        followed is null || followed == local ? NobodyText : followed.Name;

    protected override void Update()
    {
        var local = gameManager?.players?.GetLocalPlayer();
        var followed = local?.GetCameraTarget();
        if (nameLabel is not null)
        {
            nameLabel.Text = NameText(followed, local);
            nameLabel.Color = followed is null || followed == local ? Color.White : followed.GetTeam() == Team.Terro ? terroColor : counterColor;
        }
        if (statsLabel is not null)
            statsLabel.Text = followed is null || followed == local ? "" : "Life " + Hud.LifeText(followed.GetLife()) + "   Kills " + followed.GetKills() + "   Deaths " + followed.GetDeaths();
    }
}
