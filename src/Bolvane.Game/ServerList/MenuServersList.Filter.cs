namespace Bolvane.Game.ServerList;

public sealed partial class MenuServersList
{
    /// <summary>The view of the list applied last; <see cref="None"/> and <see cref="Name"/> leave the list as it is.</summary>
    public enum Filter
    {
        None = 0,
        Players = 1,
        Location = 2,
        Map = 3,
        Name = 4,
    }
}
