using Bolvane.Game.Content;
using Bolvane.Game.Core;
using Bolvane.Net.Serialization;

namespace Bolvane.Game.Player;

// A pickup taken by the owner goes from the map on every peer, the owner's included.
public sealed partial class SkirmPlayer
{
    /// <summary>The group of the current map's pickups.</summary>
    public const string PickableName = "Pickable";

    /// <summary>Announces that the owner took the pickup of that scene-object name.</summary>
    public void CmdDisablePickable(string name) => CmdDisablePickableCall.Send(this, name);

    /// <summary>Whether a name is one a map gives its pickups: the prefix and a number.</summary>
    public static bool IsPickupName(string? name) =>
        name is { Length: > 0 and <= 16 } && name.StartsWith(MapBuilder.PickupPrefix, StringComparison.Ordinal)
        && name.Length > MapBuilder.PickupPrefix.Length && !name.AsSpan(MapBuilder.PickupPrefix.Length).ContainsAnyExceptInRange('0', '9');

    private void OnCmdDisablePickable(string? name)
    {
        // A name of another map, the one just left, still passes: only names no map gives are refused.
        if (!IsPickupName(name)) throw new NetReadException("a pickup name that no map gives");
        RpcDisablePickableCall.Send(this, name);
    }

    /// <summary>Hides the pickup; a map, group or pickup that is not there leaves everything as it was.</summary>
    private void RpcDisablePickable(string? name)
    {
        if (name is null || World.Singletons.Get<MapManager>()?.current is not { Length: > 0 } map) return;
        if (World.Scenes.FindRoot(map)?.Transform.Find(PickableName) is not { } pickable) return;
        // Only a direct child: a name is not a path.
        pickable.Children.FirstOrDefault(c => c.GameObject.Name == name)?.GameObject.SetActive(false);
    }
}
