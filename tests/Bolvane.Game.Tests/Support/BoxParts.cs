using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Game.Ui;

namespace Bolvane.Game.Tests.Support;

/// <summary>A message box laid out as the game scene has it: its parts found by name at wake-up.</summary>
public static class BoxParts
{
    public static UIMessageBox Build(World world, UITween mode = UITween.Position, float seconds = 0.5f)
    {
        UIMessageBox box = null!;
        world.Build(() =>
        {
            var root = new GameObject(world, "Root").AddComponent<UiRoot>();
            var panel = Widget.Create<Sprite>(root.Transform, "MessageBox");
            panel.Stretch();
            var background = Widget.Create<Sprite>(panel.Transform, UIMessageBox.BackgroundName);
            Widget.Create<Label>(background.Transform, UIMessageBox.TitleName);
            Widget.Create<Label>(background.Transform, UIMessageBox.TextName);
            var cancel = Widget.Create<Button>(background.Transform, UIMessageBox.CancelName);
            // The scene places cancel on the left; the box moves only confirm.
            cancel.AnchorMin = new(0.15f, 0.8f);
            cancel.AnchorMax = new(0.45f, 0.8f);
            cancel.Size = new(0, 40);
            Widget.Create<Label>(cancel.Transform, UIMessageBox.CancelLabelName);
            var confirm = Widget.Create<Button>(background.Transform, UIMessageBox.ConfirmName);
            confirm.AnchorMin = new(0.45f, 0.8f);
            confirm.AnchorMax = new(0.55f, 0.8f);
            confirm.Size = new(0, 40);
            Widget.Create<Label>(confirm.Transform, UIMessageBox.ConfirmLabelName);
            box = panel.GameObject.AddComponent(new UIMessageBox { tweenMode = mode, tweenDuration = seconds });
        });
        return box;
    }
}
