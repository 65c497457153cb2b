using Bolvane.Engine.Core;

namespace Bolvane.Engine.Scenes;

/// <summary>A scene that can be loaded: its name, build index and the builder that wires its objects.</summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Action<World, Scene> Build);
