namespace Bolvane.Engine.Scenes;

public enum LoadSceneMode
{
    /// <summary>Replaces every loaded scene; objects kept across scene changes stay.</summary>
    Single,

    /// <summary>Loads on top of the scenes already loaded.</summary>
    Additive,
}
