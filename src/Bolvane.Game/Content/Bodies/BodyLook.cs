using Bolvane.Engine.Core;
using Bolvane.Game.Core;

namespace Bolvane.Game.Content.Bodies;

/// <summary>The colours and details of one character look.</summary>
/// <param name="Look">The look these values are for.</param>
/// <param name="Headwear">What is worn on the head.</param>
/// <param name="Gear">What is worn over the shirt.</param>
/// <param name="Skin">Face and, where bare, the head.</param>
/// <param name="Shirt">Torso and sleeves.</param>
/// <param name="Trousers">Legs and hips.</param>
/// <param name="Boots">Boots.</param>
/// <param name="GearColor">Vest or strap, and the gloves.</param>
/// <param name="HeadwearColor">Helmet, cap, balaclava or bandana.</param>
public sealed record BodyLook(
    ModelType Look,
    Headwear Headwear,
    TorsoGear Gear,
    Color Skin,
    Color Shirt,
    Color Trousers,
    Color Boots,
    Color GearColor,
    Color HeadwearColor);
