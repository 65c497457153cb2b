namespace Bolvane.Game.Weapons;

/// <summary>A thrown grenade as a shot sees it: struck on its own layer by its shooter's peer, it goes off.</summary>
public interface IThrownGrenade
{
    /// <summary>Asks the server to set the grenade off now.</summary>
    void CmdExplode();
}
