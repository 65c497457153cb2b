using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Rendering;
using Bolvane.Engine.Ui;
using Bolvane.Game.Player;

namespace Bolvane.Game.Ui;

/// <summary>
/// The small floating panel over the player being aimed at or watched: the name in green for a team-mate
/// and red for an enemy, and a life bar from red to green. It stays while shown again within half a
/// second, only within 30 units, and grows as the player comes nearer.
/// </summary>
public sealed class UiPlayerHud : Component
{
    /// <summary>Seconds the panel stays after the last show.</summary>
    public const float StaySeconds = 0.5f;

    /// <summary>Distances are counted up to this many units.</summary>
    public const float FarDistance = 100f;

    /// <summary>Beyond this fraction of the far distance (30 units) the panel goes.</summary>
    public const float HideFraction = 0.3f;

    /// <summary>How far above the name anchor the panel sits at zero distance.</summary>
    public const float Lift = 30f;

    public static readonly Color Friend = new(0, 1, 0);
    public static readonly Color Enemy = new(1, 0, 0);

    /// <summary>The camera that renders the map; the main camera when unset.</summary>
    public Camera? gameCamera;

    public Label? nameLabel;

    public ProgressBar? lifeSlider;

    /// <summary>Fades the panel in (forward) and out (reverse).</summary>
    public TweenAlpha? tweener;

    /// <summary>The match controller: gives the player registry.</summary>
    public Core.SkirmGameManager? gameManager;

    public SkirmPlayer? localPlayer;

    public SkirmPlayer? targetPlayer;

    public float currentLife;

    public float startTime;

    /// <summary>On screen or fading out.</summary>
    public bool visible;

    // The panel starts out faded.
    private bool fadingOut = true;

    /// <summary>Whether the panel is on its way out or gone.</summary>
    public bool IsFadingOut => fadingOut;

    /// <summary>
    /// Where the panel goes for a name anchor at viewport point <paramref name="viewport"/> (0 to 1, y up,
    /// z the depth) and <paramref name="distance"/> units from the camera, in a UI of <paramref name="uiSize"/>
    /// (y down): its offset from the top-left corner and its scale; false when it must go.
    /// </summary>
    public static bool Placement(Vector3 viewport, float distance, Vector2 uiSize, out Vector2 offset, out float scale)
    {
        var f = Math.Min(distance, FarDistance) / FarDistance;
        var x = viewport.X * uiSize.X;
        var y = (1f - viewport.Y) * uiSize.Y;
        offset = new Vector2(MathF.Floor(x), MathF.Floor(y) - (Lift - FarDistance * f));
        scale = 1f - 3f * f;
        return viewport.Z > 0f && viewport.X > 0f && viewport.X < 1f && viewport.Y > 0f && viewport.Y < 1f && f <= HideFraction;
    }

    /// <summary>The life bar's colour: red when empty to green when full.</summary>
    public static Color LifeColor(float fraction) => Color.Lerp(Enemy, Friend, Math.Clamp(fraction, 0f, 1f));

    /// <summary>Shows <paramref name="target"/> (the local player when null); a living player sees only team-mates.</summary>
    public void Show(SkirmPlayer? target)
    {
        localPlayer ??= gameManager?.players?.GetLocalPlayer();
        var candidate = target ?? localPlayer;
        if (candidate is null) return;
        if (localPlayer is { } local && local.IsAlive() && candidate.GetTeam() != local.GetTeam()) return;
        if (candidate != targetPlayer)
        {
            targetPlayer = candidate;
            if (nameLabel is not null) nameLabel.Text = candidate.Name;
        }
        Recolour();
        if (fadingOut)
        {
            fadingOut = false;
            tweener?.PlayForward();
        }
        startTime = World.Time;
        visible = true;
    }

    /// <summary>Fades the panel out, except for a dead local player, who keeps it while watching.</summary>
    public void Hide()
    {
        localPlayer ??= gameManager?.players?.GetLocalPlayer();
        if (localPlayer is { } local && local.IsDead()) return;
        if (fadingOut) return;
        fadingOut = true;
        currentLife = 0;
        if (tweener is null) visible = false;
        else tweener.PlayReverse();
    }

    /// <summary>The end of the fade: a fade-out takes the panel off the screen.</summary>
    public void OnTweenEnd()
    {
        if (fadingOut) visible = false;
    }

    protected override void Update()
    {
        if (!visible) return;
        if (World.Time - startTime > StaySeconds) Hide();
        if (targetPlayer is not { IsDestroyed: false } target) return;
        // Teams change under a shown panel: a spectator who joins one, a player who switches.
        Recolour();
        var camera = gameCamera ?? MainCamera();
        if (camera is null || GetComponent<Widget>() is not { Root: { } root } widget) return;
        var anchor = target.modelController?.GetModel()?.hudText?.Position ?? target.Transform.Position;
        var distance = Vector3.Distance(camera.Transform.Position, target.Transform.Position);
        if (!Placement(camera.WorldToViewportPoint(anchor), distance, root.VirtualSize, out var offset, out var scale)) Hide();
        widget.Offset = offset;
        widget.Scale = new Vector2(scale);
        if (target.GetLife() == currentLife) return;
        currentLife = target.GetLife();
        var fraction = Math.Min(currentLife / 100f, 1f);
        if (lifeSlider is null) return;
        lifeSlider.Value = Math.Max(fraction, 0f);
        lifeSlider.FillColor = LifeColor(fraction);
    }

    private void Recolour()
    {
        if (nameLabel is null || targetPlayer is null) return;
        nameLabel.Color = localPlayer is null || targetPlayer.GetTeam() == localPlayer.GetTeam() ? Friend : Enemy;
    }

    private Camera? MainCamera() => World.Render.MainCamera is { IsDestroyed: false } camera ? camera : null;
}
