using System.Numerics;
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Templates;

/// <summary>Object templates: named builders, each making a fresh object tree when spawned.</summary>
public sealed class TemplateRegistry
{
    private readonly World world;
    private readonly Dictionary<string, Func<World, GameObject>> builders = new(StringComparer.Ordinal);

    internal TemplateRegistry(World world) => this.world = world;

    public IEnumerable<string> Names => builders.Keys;

    public void Register(string name, Func<World, GameObject> build)
    {
        if (!builders.TryAdd(name, build)) throw new InvalidOperationException($"A template named '{name}' is already registered.");
    }

    public bool Has(string name) => builders.ContainsKey(name);

    /// <summary>
    /// Builds a copy of the template. Its components wake only once the whole tree is built and placed,
    /// so their creation step sees every child and field the builder wired.
    /// </summary>
    public GameObject Instantiate(string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!builders.TryGetValue(name, out var build)) throw new KeyNotFoundException($"No template named '{name}'.");
        GameObject? made = null;
        world.Build(() =>
        {
            made = build(world);
            if (parent is not null) made.Transform.SetParent(parent, worldPositionStays: false);
            made.Transform.Position = position;
            made.Transform.Rotation = rotation;
        });
        return made!;
    }

    public GameObject Instantiate(string name) => Instantiate(name, Vector3.Zero, Quaternion.Identity);
}
