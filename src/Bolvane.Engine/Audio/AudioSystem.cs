using Bolvane.Engine.Core;

namespace Bolvane.Engine.Audio;

/// <summary>A world's audio. (Placeholder: sources and backends are wired in separately.)</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly World world;

    internal AudioSystem(World world) => this.world = world;

    internal void Update() => _ = world;

    public void Dispose() { }
}
