using System.Collections;
using Bolvane.Engine.Routines;
using Bolvane.Game.Ui;

namespace Bolvane.Game.Core;

// Round restarts and map changes: announced by the server, carried out later by one call on every peer.
public sealed partial class SkirmGameManager
{
    /// <summary>End-of-round money for a team that had more players alive.</summary>
    public const int WinnerMoney = 3000;

    /// <summary>End-of-round money for everybody else.</summary>
    public const int LoserMoney = 1500;

    private readonly Bolvane.Net.RefusalLog restartRefusals = new();

    /// <summary>
    /// On the server: announces a round restart (<see cref="SameMap"/>) or a map change and carries it out
    /// <paramref name="delay"/> seconds later. While one is pending, any other request is dropped.
    /// </summary>
    public void Restart(string mapName, float delay)
    {
        if (restarting)
        {
            // Players coming and going can ask many times a second; one line a second says it.
            if (restartRefusals.Due(mapName, World.TimeAsDouble)) World.Log.Error("SkirmGameManager::Restart(" + LogText.Line(mapName) + "): IsRestarting(): " + "True");
            return;
        }
        // A controller switched off (the session ending) could never carry the restart out.
        if (!IsActiveAndEnabled) return;
        if (mapName != SameMap)
        {
            if (Loadable(mapName) is not { } loadable)
            {
                // Nothing to change to: the current map stays for another map period.
                startTimeMap = World.Time;
                return;
            }
            mapName = loadable;
        }
        restarting = true;
        StartRoutine(RestartRoutine(mapName, delay));
    }

    /// <summary>
    /// <paramref name="mapName"/> if it can be loaded, else the first after it in the rotation that can, each
    /// refusal logged; null when none can. A change that cannot load must not wipe scores and money.
    /// </summary>
    private string? Loadable(string mapName)
    {
        if (World.Singletons.Get<MapManager>() is not { } maps) return mapName;
        var candidate = mapName;
        for (var tried = 0; tried <= maps.maps.Count; tried++)
        {
            if (maps.WhyRefused(candidate) is not { } why) return candidate;
            var next = maps.maps.Count == 0 ? candidate : maps.maps[(maps.maps.IndexOf(candidate) + 1) % maps.maps.Count];
            World.Log.Error("SkirmGameManager::Restart(" + LogText.Line(candidate) + "): the map cannot be loaded (" + why + "), moving on to " + next);
            if (next == mapName) break;
            candidate = next;
        }
        World.Log.Error("SkirmGameManager::Restart(" + LogText.Line(mapName) + "): no map of the rotation can be loaded: staying on " + World.Singletons.Get<MapManager>()?.current);
        return null;
    }

    public IEnumerator RestartRoutine(string mapName, float delay)
    {
        RpcMessageCall.Send(this, (mapName != SameMap ? "Changing map in " : "Restarting in ") + (int)delay + " secondes");
        yield return new WaitForSeconds(delay);
        RpcRestartCall.Send(this, mapName);
    }

    /// <summary>On the server: the restart call at once, without announcement.</summary>
    public void SendRestartNow(string mapName) => RpcRestartCall.Send(this, mapName);

    /// <summary>
    /// On the server: a new round at once, without announcement and without round money, for the first
    /// players of a game or a team's first player: no round was played, so none is paid.
    /// </summary>
    public void BeginRoundNow() => RpcBeginCall.Send(this);

    private void RpcBegin() => RestartHere(SameMap, paid: false);

    /// <summary>
    /// Every peer: a new round keeps scores, kills and money, pays the round's money by who had more players
    /// alive, and replaces only the dead players' weapons; a map change starts the map from nothing.
    /// Each peer works from its own copies of the records; nothing here travels.
    /// </summary>
    private void RpcRestart(string? mapName) => RestartHere(mapName, paid: true);

    private void RestartHere(string? mapName, bool paid)
    {
        World.Log.Info("SkirmGameManager::RpcRestart");
        var newRound = mapName == SameMap;
        var maps = World.Singletons.Get<MapManager>();
        if (newRound)
        {
            maps?.ResetMap();
        }
        else
        {
            startTimeMap = World.Time;
            score[(int)Team.Counter] = 0;
            score[(int)Team.Terro] = 0;
            ServerData.map = mapName ?? "";
            maps?.Load(mapName ?? "");
        }

        var terros = players?.GetAlive(Team.Terro) ?? 0;
        var counters = players?.GetAlive(Team.Counter) ?? 0;
        foreach (var player in players?.Get().ToArray() ?? [])
        {
            if (player.GetTeam() == Team.Spectator) continue;
            if (newRound)
            {
                player.Reset(true, false, player.GetLife() < 1);
                var won = player.GetTeam() == Team.Terro ? terros > counters && terros >= 1 : counters > terros && counters >= 1;
                if (paid) player.inventory?.SetMoney(player.inventory.GetMoney() + (won ? WinnerMoney : LoserMoney));
            }
            else
            {
                player.SetKills(0);
                player.SetDeaths(0);
                player.Reset(true, true, true);
            }
            if (player.IsLocalPlayer && ui is { uiState: UiState.MenuBuy }) ui.Show(UiState.Hud, "none");
            // A player still playing keeps the HUD, which shows the round's pay and new weapons only when told.
            if (player.IsLocalPlayer) ui?.hud?.Refresh();
        }

        if (IsServer) UpdateServerList();
        startTimeRound = World.Time;
        restarting = false;
    }
}
