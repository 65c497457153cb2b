using System.Globalization;
using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Ui;

namespace Bolvane.Game.Weapons;

/// <summary>
/// The knife in a body's right hand. Its hit test runs at the strike of every slash on every peer that
/// plays it; only the attacker's own peer reports the damage.
/// </summary>
public sealed class Knife : Component
{
    /// <summary>The physics layer of knives, which the aim ray passes through.</summary>
    public const int Layer = 14;

    /// <summary>How close an enemy must stand to the knife to be struck.</summary>
    public const float Reach = 1.2f;

    /// <summary>The owner.</summary>
    public SkirmPlayer? player;

    /// <summary>Damage of one strike.</summary>
    public int power = 50;

    /// <summary>The sound of a slash through the air.</summary>
    public Bolvane.Engine.Audio.AudioClip? audioSlash;

    /// <summary>The sound of the blade striking.</summary>
    public Bolvane.Engine.Audio.AudioClip? audioHit;

    protected override void Start() => SetLayer(Transform);

    /// <summary>Strikes every living enemy within reach of the blade.</summary>
    public void CheckCollisions()
    {
        if (player is null)
        {
            World.Log.Warning("Knife::CheckCollisions: player == null");
            return;
        }
        if (player.gameManager?.players is not { } registry) return;
        foreach (var other in registry.Get().ToList())
        {
            if (other.NetId == player.NetId || other.GetTeam() == player.GetTeam() || other.GetLife() <= 0) continue;
            if (Vector3.Distance(other.Transform.Position, Transform.Position) >= Reach) continue;
            if (!player.IsLocalPlayer) continue;
            player.gameManager.ui?.MessageTopShort(MessageType.Damage, power.ToString(CultureInfo.InvariantCulture));
            player.gameManager.CmdHit(player.NetId, other.NetId, power);
        }
    }

    private static void SetLayer(Transform t)
    {
        t.GameObject.Layer = Layer;
        for (var i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i));
    }
}
