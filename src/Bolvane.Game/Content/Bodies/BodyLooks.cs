/*
 * Holds a fixed table of character looks and finds the entry for a given ModelType. The table is
 * built once, when the class is first used, and every lookup hands out the same shared records
 * from it.
 */
using Bolvane.Engine.Core;
using Bolvane.Game.Core;

namespace Bolvane.Game.Content.Bodies;

/// <summary>
/// The four looks: Counter's in blues and greens with a helmet or a cap and a vest, Terro's in browns and
/// reds with a balaclava or a bandana and an ammunition strap.
/// </summary>
public static class BodyLooks
{
    /// <summary>
    /// Each ModelType should appear once, since Of stops at the first match and a second entry for
    /// the same look would never be returned.
    /// </summary>
    public static IReadOnlyList<BodyLook> All { get; } =
    [
        new(ModelType.CTA, Headwear.Helmet, TorsoGear.Vest,
            Skin: new Color(0.87f, 0.69f, 0.55f), Shirt: new Color(0.2f, 0.32f, 0.62f), Trousers: new Color(0.14f, 0.18f, 0.32f),
            Boots: new Color(0.07f, 0.07f, 0.08f), GearColor: new Color(0.1f, 0.13f, 0.22f), HeadwearColor: new Color(0.24f, 0.29f, 0.4f)),
        new(ModelType.CTB, Headwear.Cap, TorsoGear.Vest,
            Skin: new Color(0.62f, 0.45f, 0.33f), Shirt: new Color(0.3f, 0.45f, 0.3f), Trousers: new Color(0.25f, 0.31f, 0.22f),
            Boots: new Color(0.22f, 0.17f, 0.12f), GearColor: new Color(0.19f, 0.25f, 0.16f), HeadwearColor: new Color(0.12f, 0.32f, 0.3f)),
        new(ModelType.TEA, Headwear.Balaclava, TorsoGear.Strap,
            Skin: new Color(0.8f, 0.6f, 0.45f), Shirt: new Color(0.46f, 0.32f, 0.19f), Trousers: new Color(0.56f, 0.49f, 0.34f),
            Boots: new Color(0.18f, 0.12f, 0.08f), GearColor: new Color(0.3f, 0.2f, 0.11f), HeadwearColor: new Color(0.1f, 0.1f, 0.1f)),
        new(ModelType.TEB, Headwear.Bandana, TorsoGear.Strap,
            Skin: new Color(0.7f, 0.5f, 0.38f), Shirt: new Color(0.62f, 0.26f, 0.13f), Trousers: new Color(0.27f, 0.2f, 0.15f),
            Boots: new Color(0.12f, 0.1f, 0.08f), GearColor: new Color(0.36f, 0.26f, 0.15f), HeadwearColor: new Color(0.58f, 0.08f, 0.09f)),
    ];

    /// <summary>
    /// Never returns null: a look without an entry in All throws, so a new ModelType needs its
    /// entry before it is asked for here.
    /// </summary>
    public static BodyLook Of(ModelType look)
    {
        // Scans in list order; TEA, for example, is compared with CTA and CTB before it matches
        // the third entry.
        foreach (var l in All)
            if (l.Look == look) return l;
        throw new ArgumentOutOfRangeException(nameof(look), look, "No body look of this kind.");
    }
}
