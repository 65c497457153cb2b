using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;

namespace Bolvane.Game.Ui;

/// <summary>One weapon panel of the HUD: the weapon's sprite and its ammunition, lit while in hand and dimmed otherwise.</summary>
public sealed class UiWeapon : Component
{
    /// <summary>Named after the weapon's model.</summary>
    public Sprite? uiSpriteWeapon;

    public Label? uiLabelBullets;

    private TweenAlpha? tween;

    /// <summary>Lit (the tween forward) or dimmed (in reverse).</summary>
    public void Enable(bool e)
    {
        tween ??= GetComponent<TweenAlpha>();
        if (tween is null) return;
        if (e) tween.PlayForward();
        else tween.PlayReverse();
    }

    public void SetWeapon(string model)
    {
        if (uiSpriteWeapon is null) return;
        uiSpriteWeapon.Icon = model;
        uiSpriteWeapon.GameObject.SetActive(true);
    }

    /// <summary>No weapon in this slot: no sprite and "00/00".</summary>
    public void SetEmpty()
    {
        uiSpriteWeapon?.GameObject.SetActive(false);
        if (uiLabelBullets is not null) uiLabelBullets.Text = Hud.Absent;
    }
}
