using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Game.Content;
using Bolvane.Game.Ui;

namespace Bolvane.Game.Tests.Support;

/// <summary>The game scene's message box under a root of its own, with the tween the test asks for.</summary>
public static class BoxParts
{
    public static UIMessageBox Build(World world, UITween mode = UITween.Position, float seconds = 0.5f)
    {
        UIMessageBox box = null!;
        world.Build(() =>
        {
            var root = new GameObject(world, "Root").AddComponent<UiRoot>();
            box = GameScene.MessageBox(root.Transform, new UIMessageBox { tweenMode = mode, tweenDuration = seconds });
        });
        return box;
    }
}
