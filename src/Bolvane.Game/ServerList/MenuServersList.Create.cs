using System.Globalization;
using Bolvane.Engine.Ui;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Ui;

namespace Bolvane.Game.ServerList;

public sealed partial class MenuServersList
{
    /// <summary>The capacities the create-game dialog offers; two teams of up to five.</summary>
    public static IReadOnlyList<string> Capacities { get; } = ["2", "4", "6", "8", "10"];

    /// <summary>The round times the create-game dialog offers, in seconds.</summary>
    public static IReadOnlyList<string> RoundTimes { get; } = ["60", "90", "120", "180", "300"];

    /// <summary>Create-game dialog: how many players the game takes.</summary>
    public DropDownList? popupCreateCapacity;

    /// <summary>Create-game dialog: seconds a round lasts.</summary>
    public DropDownList? popupCreateRoundTime;

    /// <summary>Opens the create-game dialog, filled from the current description.</summary>
    public void OnCreateGameButton()
    {
        if (World.Singletons.Get<Config>() is { } config)
        {
            var data = config.serverData;
            if (gameComment is not null && gameComment.Value.Length == 0) gameComment.Value = data.name;
            Choose(popupCreateCapacity, data.capacity);
            Choose(popupCreateRoundTime, data.roundTime);
            if (toggleLocalNetwork is not null) toggleLocalNetwork.IsOn = config.isLocal;
        }
        ShowPanel(tweenerMenuServerCreate);
    }

    public void OnCreateGameCancel() => HidePanel(tweenerMenuServerCreate);

    /// <summary>Hosts the game the dialog describes, announced in the list or, with the LAN choice, answering discovery.</summary>
    public void OnStartServerButton()
    {
        if (networkManager is null || World.Singletons.Get<Config>() is not { } config) return;
        config.isLocal = toggleLocalNetwork?.IsOn == true;
        HidePanel(tweenerMenuServerCreate);
        serversList?.Clear();
        discovery?.StopDiscovery();
        var data = config.serverData;
        var name = gameComment?.Value.Trim() ?? "";
        // As a configuration file's: a longer name does not fit the LAN answer or a browser row.
        if (name.Length > 0) data.name = name[..LogText.Keep(name, ConfigFile.MaxNameLength)];
        data.password = gamePassword?.Value ?? "";
        if (Number(popupCreateCapacity) is { } capacity) data.capacity = capacity;
        if (Number(popupCreateRoundTime) is { } roundTime) data.roundTime = roundTime;
        CommitNickname();
        networkManager.networkPort = data.port;
        networkManager.maxConnections = data.capacity;
        if (!networkManager.StartHost())
        {
            World.Log.Error($"MenuServerList::OnStartServerButton: the host did not start on port {data.port}");
            Box()?.Show(UIMessageType.Info, SkirmNetworkManager.Oups, $"The game could not start on port {data.port}.\n\nIs another game already running there ?");
            return;
        }
        World.Log.Info($"MenuServerList::OnStartServerButton: hosting '{data.name}' on port {networkManager.Server?.ListeningPort} for {data.capacity} players, map {data.map}, {(config.isLocal ? "LAN" : "listed")}");
        tweenerMenuServer?.PlayReverse();
        // The session manager starts answering discovery for a LAN game as its server side starts.
    }

    /// <summary>Back to the list service's servers; only from LAN mode.</summary>
    public void OnButtonOnlineServers() => SwitchMode(local: false);

    /// <summary>To the servers that answer discovery; only from online mode.</summary>
    public void OnButtonLocalServers() => SwitchMode(local: true);

    private void SwitchMode(bool local)
    {
        if (World.Singletons.Get<Config>() is not { } config || config.isLocal == local) return;
        config.isLocal = local;
        discovery?.StopDiscovery();
        PlaySwitch(local);
        OnUpdateServers();
    }

    private void PlaySwitch(bool local)
    {
        if (buttonOnline is null) return;
        foreach (var tween in buttonOnline.GetComponents<Tween>())
        {
            if (local) tween.PlayReverse();
            else tween.PlayForward();
        }
    }

    private static void Choose(DropDownList? list, int value)
    {
        if (list is null) return;
        var at = list.Items.IndexOf(value.ToString(CultureInfo.InvariantCulture));
        if (at >= 0) list.Select(at);
    }

    private static int? Number(DropDownList? list) =>
        list is not null && int.TryParse(list.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : null;
}
