/*
 * Builds the demo yard's on-screen help and its crate button. Build wires the button's click to
 * DropCrate, which adds a physics crate to the same world, and leaves placing the button to a
 * tween rather than a fixed offset.
 */
using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Engine.Rendering;
using Bolvane.Engine.Ui;

namespace Bolvane.Desktop.Demo;

/// <summary>The demo's widgets: a help line in colour markup and a button that bounces in and drops a crate.</summary>
public static class DemoHud
{
    public const string Help =
        "[FFD23F]Bolvane[-] demo yard: [7FDBFF]W A S D[-] walk, [7FDBFF]mouse[-] look, [FF8C69]Esc[-] frees the mouse";

    /// <summary>Where the button comes to rest, from the bottom-right corner.</summary>
    public static readonly Vector2 ButtonRest = new(-130f, -70f);

    public static void Build(World world)
    {
        var root = new GameObject(world, "Ui").AddComponent<UiRoot>();

        var help = Widget.Create<Label>(root.Transform, "Help");
        help.SetAnchor(UiAnchor.BottomLeft);
        // The pivot is the label's bottom-left corner, so the offset leaves a margin of 16 from
        // the left and bottom edges; negative Y is up.
        help.Pivot = new Vector2(0f, 1f);
        help.Offset = new Vector2(16f, -16f);
        help.Size = new Vector2(900f, 28f);
        help.FontSize = 22f;
        help.Shadow = true;
        help.Text = Help;

        var button = Widget.Create<Button>(root.Transform, "Drop Crate");
        button.SetAnchor(UiAnchor.BottomRight);
        button.Size = new Vector2(200f, 56f);
        var caption = Widget.Create<Label>(button.Transform, "Caption");
        caption.Stretch();
        caption.Alignment = HorizontalAlign.Center;
        caption.FontSize = 22f;
        caption.Text = "Drop a [FFB347]crate[-]";
        // The click handler captures this local, so the count lives on after Build returns; the
        // first crate is number 1.
        var dropped = 0;
        button.OnClick.Add(() => DropCrate(world, ++dropped));

        // Falls in from below the screen edge and bounces to rest.
        var bounce = button.GameObject.AddComponent<TweenPosition>();
        // X equals the resting X, so the motion is purely vertical, from 120 below the edge to 70
        // above it.
        bounce.From = new Vector3(ButtonRest.X, 120f, 0f);
        bounce.To = new Vector3(ButtonRest, 0f);
        bounce.Duration = 1.2f;
        bounce.Delay = 0.3f;
        bounce.Curve = TweenCurve.Bounce;
        bounce.ResetToBeginning();
        bounce.PlayForward();
    }

    private static void DropCrate(World world, int count)
    {
        var crate = new GameObject(world, $"Dropped Crate {count}");
        // X cycles through five places from -1 to 1.4: crate 1 drops at -0.4, crate 4 at 1.4,
        // crate 5 at -1. Steps of 0.6 are narrower than a crate, so neighbours can land on each
        // other.
        crate.Transform.Position = new Vector3(-1f + (count % 5) * 0.6f, 7f, 1f);
        crate.Transform.EulerAngles = new Vector3(20f * count, 35f * count, 10f);
        var renderer = crate.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box(new Vector3(0.8f));
        // Green falls from 0.6 to 0.35 over six crates, then starts again.
        renderer.Color = new Color(0.9f, 0.6f - 0.05f * (count % 6), 0.25f);
        // Matches the mesh's size; change both together.
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
        crate.AddComponent<Rigidbody>();
    }
}
