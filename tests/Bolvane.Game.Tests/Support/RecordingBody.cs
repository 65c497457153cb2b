using Bolvane.Engine.Core;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Weapons;

namespace Bolvane.Game.Tests.Support;

/// <summary>A body that remembers what it was asked to show and play.</summary>
public sealed class RecordingBody(Transform hand) : IPlayerBody
{
    public Transform? HandR { get; } = hand;

    public ModelType? Look { get; private set; }

    public List<string> Played { get; } = [];

    public bool KnifeShown { get; private set; }

    /// <summary>The weapon whose animation set is on; null for the knife's.</summary>
    public Weapon? AnimatedWith { get; private set; }

    public void SetModel(ModelType look) => Look = look;

    public void Play(AnimState state) => Played.Add(state.ToString());

    public void ShowKnife(bool shown) => KnifeShown = shown;

    public void SetAnimController(Weapon? weapon) => AnimatedWith = weapon;
}
