using Bolvane.Game.Core;

namespace Bolvane.Game.Player;

// Where the local player's camera looks: at the player while alive, at another living player while dead.
public sealed partial class SkirmPlayer
{
    /// <summary>The player the local camera follows.</summary>
    public SkirmPlayer? GetCameraTarget() => controller?.cameraController?.GetTargetPlayer();

    /// <summary>Hands the local camera to this player itself.</summary>
    public void FollowWithCamera() => controller?.cameraController?.SetPlayer(this);

    /// <summary>
    /// For a dead local player, watches <paramref name="target"/>, or the registry's next candidate when it is
    /// none or the player itself; with no candidate the floating panel goes and the camera stays.
    /// </summary>
    public void SetCameraTarget(SkirmPlayer? target)
    {
        World.Log.Info("SkirmPlayer::SetCameraTarget: " + (target?.Name ?? ""));
        if (!IsLocalPlayer || IsAlive()) return;
        if (target is null || target == this) target = Registry()?.GetPlayerRandom();
        if (target is not null) controller?.cameraController?.SetPlayer(target);
        else gameManager?.ui?.playerHud?.Hide();
    }

    private SkirmPlayerList? Registry() => gameManager?.players;
}
