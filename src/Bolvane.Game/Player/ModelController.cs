using Bolvane.Engine.Core;
using Bolvane.Game.Core;

namespace Bolvane.Game.Player;

/// <summary>The body models of a player, one per look, of which one is shown.</summary>
public sealed class ModelController : Component
{
    /// <summary>The shown model.</summary>
    public Model? model;

    public Model[] models = [];

    /// <summary>Shows only the model of that look, which becomes <see cref="model"/>; a look no model has hides them all and keeps <see cref="model"/>.</summary>
    public void SetModel(ModelType mt)
    {
        foreach (var m in models)
        {
            var shown = m.type == mt;
            m.GameObject.SetActive(shown);
            if (shown) model = m;
        }
    }

    public Model? GetModel() => model;
}
