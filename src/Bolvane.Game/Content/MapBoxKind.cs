namespace Bolvane.Game.Content;

/// <summary>What a box of map geometry is for; the builder names its objects after it.</summary>
public enum MapBoxKind
{
    Floor,
    Wall,
    Cover,
}
