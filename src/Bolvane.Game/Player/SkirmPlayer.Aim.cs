namespace Bolvane.Game.Player;

// What the local player aims at: the floating name panel of a player under the crosshair.
public sealed partial class SkirmPlayer
{
    protected override void Update()
    {
        if (IsLocalPlayer && IsAlive()) AimFeedback();
        if (IsServer) WatchPingReports();
    }

    /// <summary>Shows the panel of the player whose hit box the aim ray rests on; never hides it.</summary>
    private void AimFeedback()
    {
        if (animationController?.hit.Collider is not { } struck || struck.GameObject.Layer != HitBox.Layer) return;
        if (Registry()?.GetPlayerHitBoxFromTransform(struck.Transform)?.player is { } aimed) gameManager?.ui?.playerHud?.Show(aimed);
    }
}
