using Bolvane.Engine.Core;

namespace Bolvane.Engine.Ui.Touch;

/// <summary>
/// The on-screen controls of a screen, under one widget that fills its parent: shown or hidden together,
/// at once or with a fade. Hidden controls take no presses and feed nothing. They are off until the player
/// asks for them (the preference <see cref="PreferenceKey"/> set to 1): a desktop plays with the keyboard
/// and mouse.
/// </summary>
public sealed class TouchControlSet : Widget
{
    /// <summary>Whole number: 1 shows the controls when asked, 0 (or absent) keeps them hidden.</summary>
    public const string PreferenceKey = "touchControls";

    /// <summary>The setting before the player chooses: off.</summary>
    public const int DefaultSetting = 0;

    private bool visible = true;
    private bool requested = true;

    /// <summary>Seconds a fade in or out takes.</summary>
    public float FadeSeconds = 0.25f;

    /// <summary>Whether the controls are shown or on their way in.</summary>
    public bool Visible => visible;

    /// <summary>Whether the player's setting allows the controls at all.</summary>
    public bool AllowedByPreference => World.Preferences.GetInt(PreferenceKey, DefaultSetting) != 0;

    /// <summary>The controls below the set, shown or not.</summary>
    public List<TouchControl> Controls => GetComponentsInChildren<TouchControl>(includeInactive: true);

    /// <summary>
    /// The world's control set: the first one whose object is active, or else the first there is; null
    /// when the world has none.
    /// </summary>
    public static TouchControlSet? Active(World world)
    {
        TouchControlSet? first = null;
        foreach (var go in world.AllObjects())
        {
            if (go.GetComponent<TouchControlSet>() is not { IsDestroyed: false } set) continue;
            if (go.ActiveInHierarchy) return set;
            first ??= set;
        }
        return first;
    }

    /// <summary>
    /// Shows or hides the controls, fading when <paramref name="animate"/> and the set is on screen. A
    /// show while the preference keeps the controls off hides them instead.
    /// </summary>
    public void Show(bool show, bool animate)
    {
        requested = show;
        visible = show && AllowedByPreference;
        foreach (var control in Controls)
        {
            control.Interactable = visible;
            if (!visible) control.Release();
            else control.GameObject.SetActive(true);
        }
        if (!animate || !IsActiveAndEnabled || FadeSeconds <= 0f) Settle();
    }

    /// <summary>Stores the player's choice and applies it now: off hides the controls, on brings back the ones asked for.</summary>
    public void SetAllowed(bool allowed)
    {
        World.Preferences.SetInt(PreferenceKey, allowed ? 1 : 0);
        Show(requested, animate: true);
    }

    protected internal override void Update()
    {
        var target = visible ? 1f : 0f;
        if (Alpha == target) return;
        Alpha = MathUtil.MoveTowards(Alpha, target, World.DeltaTime / FadeSeconds);
        if (Alpha == target) Settle();
    }

    // The end of a fade, or a change without one: hidden controls are switched off.
    private void Settle()
    {
        Alpha = visible ? 1f : 0f;
        if (visible) return;
        foreach (var control in Controls) control.GameObject.SetActive(false);
    }
}
