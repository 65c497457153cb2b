namespace Bolvane.Game.Core;

/// <summary>The list-service client, as the match sees it: told whenever the server's description changes.</summary>
public interface IHarbexAdapter
{
    /// <summary>Sends the server's current description (map, player count) to the list service.</summary>
    void UpdateServer();
}
