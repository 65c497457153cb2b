namespace Bolvane.Game.Content.Bodies;

/// <summary>What a look wears on its head; the builder makes the boxes of each.</summary>
public enum Headwear
{
    /// <summary>A helmet with goggles.</summary>
    Helmet,

    /// <summary>A cap with a brim.</summary>
    Cap,

    /// <summary>A balaclava covering the head, open at the eyes.</summary>
    Balaclava,

    /// <summary>A bandana round the forehead, knotted at the back, and a scarf over mouth and nose.</summary>
    Bandana,
}
