using Bolvane.Engine.Core;

namespace Bolvane.Engine.Ui;

// The enabled roots of one world, kept among the world's singletons so that the backend finds them
// without walking every object each frame.
internal sealed class UiRootRegistry
{
    private readonly List<UiRoot> roots = [];

    public List<UiRoot> Roots => roots;

    public static UiRootRegistry Of(World world)
    {
        var registry = world.Singletons.Get<UiRootRegistry>();
        if (registry is null)
        {
            registry = new UiRootRegistry();
            world.Singletons.Claim(registry);
        }
        return registry;
    }
}
