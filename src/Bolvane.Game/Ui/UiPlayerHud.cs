using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Game.Player;

namespace Bolvane.Game.Ui;

/// <summary>The small floating panel with the name of the player being aimed at or watched.</summary>
public sealed class UiPlayerHud : Component
{
    public Label? nameLabel;

    /// <summary>The player the panel is about; null while hidden.</summary>
    public SkirmPlayer? player;

    public void Show(SkirmPlayer target)
    {
        player = target;
        if (nameLabel is not null) nameLabel.Text = target.Name;
        GameObject.SetActive(true);
    }

    public void Hide()
    {
        player = null;
        GameObject.SetActive(false);
    }
}
