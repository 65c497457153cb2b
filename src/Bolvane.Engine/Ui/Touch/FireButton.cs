using System.Numerics;
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Ui.Touch;

/// <summary>An on-screen button that holds a named button ("Fire1") from its press to its release.</summary>
public sealed class FireButton : TouchControl
{
    public string ButtonName = "Fire1";

    /// <summary>A round button with a crosshair under <paramref name="parent"/>.</summary>
    public static FireButton Create(Transform parent, string name)
    {
        var button = Create<FireButton>(parent, name);
        var disc = Create<Sprite>(button.Transform, "Disc");
        disc.Icon = "circle";
        disc.Color = new Color(0.9f, 0.25f, 0.2f, 0.35f);
        disc.Stretch();
        var mark = Create<Sprite>(button.Transform, "Mark");
        mark.Icon = "crosshair";
        mark.Color = new Color(1f, 1f, 1f, 0.7f);
        mark.AnchorMin = new Vector2(0.25f);
        mark.AnchorMax = new Vector2(0.75f);
        mark.Size = Vector2.Zero;
        return button;
    }

    protected override void Pressed(Vector2 local) => World.Input.SetButton(ButtonName, true, this);

    protected override void Dragged(Vector2 local, Vector2 delta) { }

    protected override void StopFeeding() => World.Input.SetButton(ButtonName, false, this);
}
