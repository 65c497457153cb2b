using Bolvane.Engine.Ui;
using Bolvane.Game.Core;
using Bolvane.Game.Profile;

namespace Bolvane.Game.ServerList;

public sealed partial class MenuServersList
{
    public const string NickTooLong = "15 chars maximum";
    public const string NickTooShort = "4 chars minimum";

    /// <summary>The player's name, kept in the preferences once it is of a length the server takes.</summary>
    public InputField? nickname;

    /// <summary>Says why a typed name was not kept.</summary>
    public Label? nicknameMessage;

    /// <summary>Keeps a name of 4 to 15 characters; another length is refused with the reason and the kept name stays.</summary>
    public void OnNicknameSubmit(string typed)
    {
        var name = typed.Trim();
        var refusal = name.Length > SkirmGameManager.NickMax ? NickTooLong : name.Length < SkirmGameManager.NickMin ? NickTooShort : null;
        if (nicknameMessage is not null) nicknameMessage.Text = refusal is null ? "" : "[FF6060]" + refusal + "[-]";
        if (refusal is not null)
        {
            World.Log.Info("MenuServerList::OnNicknameSubmit: refused: " + refusal);
            return;
        }
        Preferences.SetPlayerName(World, name);
        World.Preferences.Save();
        if (nickname is not null) nickname.Value = name;
        World.Log.Info("MenuServerList::OnNicknameSubmit: " + name);
    }

    /// <summary>A name typed but not yet submitted is kept when the player joins or hosts, if the server would take it.</summary>
    private void CommitNickname()
    {
        if (nickname is null) return;
        var typed = nickname.Value.Trim();
        if (typed.Length is >= SkirmGameManager.NickMin and <= SkirmGameManager.NickMax && typed != World.Preferences.GetString(Preferences.playerKey))
            OnNicknameSubmit(typed);
    }

    /// <summary>Shows the kept name, or leaves the field empty with a hint for a player who has none.</summary>
    private void ShowNickname()
    {
        if (nickname is null) return;
        var stored = World.Preferences.GetString(Preferences.playerKey);
        if (!nickname.IsFocused) nickname.Value = stored;
    }
}
