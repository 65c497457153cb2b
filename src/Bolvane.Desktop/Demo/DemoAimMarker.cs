using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Engine.Rendering;

namespace Bolvane.Desktop.Demo;

/// <summary>Puts a marker where the ray through the centre of the view strikes, looking past the body.</summary>
public sealed class DemoAimMarker : Component
{
    public GameObject? marker;

    public float range = 100f;

    protected override void LateUpdate()
    {
        var camera = GetComponent<Camera>();
        if (camera is null || !GameObject.IsAlive(marker)) return;
        var ray = camera.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        var struck = World.Physics.Raycast(ray, out var hit, range, LayerMask.Except(2, DemoScene.BodyLayer));
        marker!.SetActive(struck);
        if (struck) marker.Transform.Position = hit.Point;
    }
}
