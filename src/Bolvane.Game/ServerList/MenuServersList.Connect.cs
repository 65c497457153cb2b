using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Ui;

namespace Bolvane.Game.ServerList;

public sealed partial class MenuServersList
{
    public const string FullText = "Server is full !";
    public const string ConnexionTitle = "CONNEXION";
    public const string ConnexionText = "Contacting Server...\nPlease Wait...";
    public const string BadAddressText = "This server's address is not usable.";

    /// <summary>The prompt for a join password, shown before connecting to a server that asks for one.</summary>
    public Tween? tweenerPasswordPrompt;

    /// <summary>The prompt's field.</summary>
    public InputField? joinPassword;

    /// <summary>The prompt's label, naming the server.</summary>
    public Label? passwordPromptLabel;

    /// <summary>The server waiting for its password while the prompt is up.</summary>
    private HarbexEntry? awaitingPassword;

    /// <summary>A row's click: the version and a free place are checked here, then the client connects.</summary>
    public void OnConnectServerButton(GameObject row)
    {
        var hostData = row.GetComponent<UIServerItem>()?.GetHostData() ?? new HarbexEntry();
        var mine = World.Singletons.Get<Config>()?.serverData ?? new HarbexEntry();
        if (!string.Equals(hostData.version, mine.version, StringComparison.Ordinal))
        {
            Box()?.Show(UIMessageType.Info, SkirmNetworkManager.Oups,
                "Your client version (" + mine.version + ") is not compatible with this server version (" + hostData.version + ")\n\nPlease update your client (or server)");
            return;
        }
        if (hostData.players >= hostData.capacity)
        {
            Box()?.Show(UIMessageType.Info, SkirmNetworkManager.Oups, FullText);
            return;
        }
        if (IsLocked(hostData))
        {
            AskPassword(hostData);
            return;
        }
        Connect(hostData, World.Singletons.Get<ClientJoinPassword>()?.Value ?? "");
    }

    /// <summary>The prompt's join button: connects with what was typed.</summary>
    public void OnPasswordConfirm()
    {
        if (awaitingPassword is not { } server) return;
        awaitingPassword = null;
        var typed = joinPassword?.Value ?? "";
        HidePanel(tweenerPasswordPrompt);
        Connect(server, typed);
    }

    public void OnPasswordCancel()
    {
        awaitingPassword = null;
        HidePanel(tweenerPasswordPrompt);
    }

    /// <summary>
    /// Takes the server's description as this client's own (its clocks run on the server's times), shows the
    /// connecting box and starts the client. The box stays until the match starts or an error box replaces it.
    /// </summary>
    private void Connect(HarbexEntry hostData, string password)
    {
        if (networkManager is null) return;
        if (hostData.ip.Length == 0 || hostData.port is < 1 or > 65535)
        {
            Box()?.Show(UIMessageType.Info, SkirmNetworkManager.Oups, BadAddressText);
            return;
        }
        CommitNickname();
        World.Log.Info("connecting to server: " + hostData.ip + ":" + hostData.port);
        if (World.Singletons.Get<Config>() is { } config) hostData.CopyTo(config.serverData);
        Box()?.Show(UIMessageType.Infiny, ConnexionTitle, ConnexionText);
        networkManager.networkAddress = hostData.ip;
        networkManager.networkPort = hostData.port;
        networkManager.password = password;
        discovery?.StopDiscovery();
        if (!networkManager.StartClient())
        {
            Box()?.Show(UIMessageType.Info, SkirmNetworkManager.Oups, SkirmNetworkManager.ConnectionLostText);
            return;
        }
        tweenerMenuServer?.PlayReverse();
    }

    private void AskPassword(HarbexEntry server)
    {
        awaitingPassword = server;
        if (passwordPromptLabel is not null) passwordPromptLabel.Text = UIServerItem.Shown(server.name) + " asks for a password";
        if (joinPassword is not null)
        {
            joinPassword.Value = "";
            joinPassword.Focus();
        }
        ShowPanel(tweenerPasswordPrompt);
    }

    private UIMessageBox? Box() => networkManager?.ui?.box;

    /// <summary>Switches a panel on and fades it in.</summary>
    private static void ShowPanel(Tween? tween)
    {
        if (tween is null) return;
        tween.GameObject.SetActive(true);
        tween.PlayForward();
    }

    /// <summary>Fades a panel out; it switches itself off at the end (see the scene's wiring).</summary>
    private static void HidePanel(Tween? tween) => tween?.PlayReverse();
}
