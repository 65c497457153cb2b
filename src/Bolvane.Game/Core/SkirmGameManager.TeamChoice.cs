using Bolvane.Game.Net;
using Bolvane.Game.Ui;
using Bolvane.Net;

namespace Bolvane.Game.Core;

// The local player's menus that the controller answers: team choice, nickname, quit.
public sealed partial class SkirmGameManager
{
    public const int NickMin = 4;
    public const int NickMax = 15;

    /// <summary>Opens the team choice with the server's name and how many play on each side, the bigger side in red.</summary>
    public void ChooseTeam(int terroCount, int counterCount)
    {
        World.Log.Info("SkirmGameManager::ChooseTeam: " + Name);
        if (LocalPlayer() is null)
        {
            World.Log.Error("SkirmGameManager::ChooseTeam: GetLocalPlayer is null");
            return;
        }
        if (terroCount <= 0 && counterCount <= 0 && players is not null)
        {
            terroCount = players.GetCount(Team.Terro);
            counterCount = players.GetCount(Team.Counter);
        }
        ui?.Show(UiState.MenuChooseTeam, TeamChoiceText(terroCount, counterCount));
    }

    /// <summary>The team choice's prompt: the server's name and how many play on each side, the bigger side in red.</summary>
    public string TeamChoiceText(int terroCount, int counterCount)
    {
        var counters = (terroCount < counterCount ? "[FF0000]" : "[00FF00]") + counterCount + " counters[-]";
        var terros = (counterCount < terroCount ? "[FF0000]" : "[00FF00]") + terroCount + " terros[-]";
        return ServerData.name + "\n\nThere is actually " + counters + " and " + terros + " playing on this server.\n\nChoose the right team :)";
    }

    /// <summary>A look name joins its team (if there is room); an empty value leaves the menu, once a team is chosen.</summary>
    public void OnChooseTeam(string value)
    {
        World.Log.Info("SkirmGameManager::OnChooseTeam: " + Name + ": " + value);
        var local = LocalPlayer();
        if (local is null)
        {
            World.Log.Error("SkirmGameManager::OnChooseTeam: GetLocalPlayer is null");
            return;
        }
        if (string.IsNullOrEmpty(value))
        {
            if (local.GetTeam() != Team.Spectator) ui?.Show(UiState.MenuInGame, "none");
            else Tell("You need to choose a team !");
            return;
        }
        if (!Enum.TryParse<ModelType>(value, out var look) || !Enum.IsDefined(look) || look.ToString() != value)
        {
            World.Log.Error("SkirmGameManager::OnChooseTeam: no look named " + value);
            return;
        }
        var team = ModelTypeTeams.TeamOfLookName(value);
        if (local.GetTeam() == team)
        {
            Tell("You already are a " + team);
        }
        else if ((players?.GetCount(team) ?? 0) < TeamLimit)
        {
            local.CmdSetTeam(team, look);
            local.SetCameraTarget(null);
            ui?.Show(UiState.Spectator, "none");
        }
        else
        {
            Tell(TeamFullText(team));
        }
    }

    /// <summary>What a player who asks for a team of five is told, by the team choice or by the server.</summary>
    public static string TeamFullText(Team team) => team + " team is full !";

    /// <summary>Sends a nickname of 4 to 15 characters; the server refuses one in use.</summary>
    public void OnChangeNameButton(string n)
    {
        World.Log.Info("SkirmGameManager::OnChangeNameButton");
        if (n.Length > NickMax) Tell("15 chars maximum");
        else if (n.Length < NickMin) Tell("4 chars minimum");
        else LocalPlayer()?.CmdSetName(n);
    }

    /// <summary>Asks first; on confirmation a client leaves its server and a host stops its game.</summary>
    public void OnQuitButton()
    {
        var box = ui?.box;
        box?.Show(UIMessageType.Choice, "Quit", "Do you really want to quit ?", answer =>
        {
            if (answer == UIAction.Confirm)
            {
                // The session manager tells a server's clients it closes; without one, stop at once.
                if (World.Singletons.Get<SkirmNetworkManager>() is { } session) session.Quit();
                else if (NetServer.Of(World) is { } server) server.Stop();
                else NetClient.Of(World)?.Stop();
            }
            box.Hide();
        });
    }

    private void Tell(string text) => ui?.MessageTopLong(MessageType.Info, text);
}
