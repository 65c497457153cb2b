using Bolvane.Engine.Core;
using Bolvane.Game.Core;

namespace Bolvane.Game.Ui;

/// <summary>
/// The buy menu's panel: while it is up the on-screen controls make way for it and the money shown is
/// fresh; when it goes a living player gets the controls back (a dead one stays without them). The HUD
/// panel is sent out by the screen switch itself; its object stays on, since the chat input box lives
/// under it and stays in while buying.
/// </summary>
public sealed class Menu : Component
{
    /// <summary>The page the grid shows.</summary>
    public enum Content
    {
        Home = 0,
        Primary = 1,
        Secondary = 2,
        Equipment = 3,
    }

    public SkirmGameManager? gameManager;

    public MenuGrid? grid;

    protected override void OnEnable()
    {
        if (gameManager is not { } manager) return;
        manager.controller?.Show(false);
        manager.ui?.hud?.UpdateMoney();
        grid?.SetContent(grid.content);
    }

    protected override void OnDisable()
    {
        if (gameManager is not { IsDestroyed: false } manager) return;
        if (manager.players?.GetLocalPlayer() is not { IsDestroyed: false } local || local.GetLife() <= 0) return;
        if (manager.controller is { IsDestroyed: false } controller) controller.Show(true);
    }
}
