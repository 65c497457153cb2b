using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Game.Content;
using Bolvane.Game.Core;
using GameUi = Bolvane.Game.Ui.Ui;

namespace Bolvane.Game.Tests.Support;

/// <summary>The game scene's Ui under a root of its own, its screen fades made quick for tests.</summary>
public static class UiParts
{
    public const float TweenSeconds = 0.05f;

    public static GameUi Build(World world, SkirmGameManager? gameManager = null)
    {
        using var scope = world.Enter();
        var ui = GameScene.BuildUi(world, gameManager);
        foreach (var fade in ui.GetComponentsInChildren<TweenAlpha>(includeInactive: true)) fade.Duration = TweenSeconds;
        return ui;
    }
}
