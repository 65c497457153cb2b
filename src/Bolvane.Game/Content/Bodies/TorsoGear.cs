namespace Bolvane.Game.Content.Bodies;

/// <summary>What a look wears over its shirt.</summary>
public enum TorsoGear
{
    /// <summary>A padded vest with a pouch at the front.</summary>
    Vest,

    /// <summary>An ammunition strap across the chest from the right shoulder and a belt pouch.</summary>
    Strap,
}
