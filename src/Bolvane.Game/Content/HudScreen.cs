using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Game.Core;
using Bolvane.Game.Ui;
using Color = Bolvane.Engine.Core.Color;
using GameUi = Bolvane.Game.Ui.Ui;

namespace Bolvane.Game.Content;

/// <summary>
/// The screens of a player in a match: the HUD (the round clock at the top, life and armour at the bottom
/// left, money and the two weapon panels at the bottom right with the grenade and the action buttons,
/// the scope overlay), the feedback over it (hit marker, damage arrows, kill feed, the floating name panel)
/// and the spectator panel. Every box has a dark ground so its text reads over any map.
/// </summary>
public static class HudScreen
{
    public const string HudName = "Hud";
    public const string PanelName = "HudPanel";
    public const string SpectatorName = "MenuDead";
    public const string PlayerHudName = "PlayerHud";
    public const string KillFeedName = "KillFeed";

    /// <summary>The celebration buttons: caption, animation state, chat line.</summary>
    public static IReadOnlyList<(string Caption, string Anime, string Message)> Celebrations { get; } =
    [
        ("GG", "Celebrate1", "GG !"),
        ("Dance", "Dance1", "Let's dance !"),
    ];

    /// <summary>A HUD box: dark enough for white text over snow or sand.</summary>
    public static readonly Color Box = new(0.04f, 0.05f, 0.08f, 0.8f);

    public static readonly Color MoneyColor = new(0.5f, 1f, 0.5f, 1f);
    public static readonly Color DamageColor = new(1f, 0.25f, 0.2f, 1f);

    /// <summary>Builds the HUD, the feedback, the name panel and the spectator panel, and gives them to <paramref name="ui"/>.</summary>
    public static void Build(Transform root, GameUi ui, SkirmGameManager? manager)
    {
        var holder = Widget.Create<Sprite>(root, HudName);
        holder.Color = Color.Clear;
        holder.Stretch();
        var hud = holder.GameObject.AddComponent<Hud>();
        hud.gameManager = manager;
        hud.scopeSprite = Scope(holder.Transform);
        hud.panel = Panel(holder.Transform, hud);
        // The chat input box comes and goes with its own fade.
        var chat = Widget.Create<Sprite>(holder.Transform, "ChatInput");
        chat.Color = Color.Clear;
        hud.chatInput = FadeKept(chat.GameObject, UiStyle.FadeSeconds);
        ui.hud = hud;

        Feedback(root, hud);
        ui.playerHud = PlayerHud(root, manager);
        ui.menuDead = Spectator(root, ui, manager);
    }

    /// <summary>Everything the HUD panel fades in and out together.</summary>
    private static TweenAlpha Panel(Transform parent, Hud hud)
    {
        var panel = Widget.Create<Sprite>(parent, PanelName);
        panel.Color = Color.Clear;
        panel.Stretch();
        var p = panel.Transform;

        var clock = Ground(p, "Clock", UiAnchor.Top, new Vector2(0, 10), new Vector2(140, 50));
        hud.timeLabel = Centred(clock.Transform, "Time", "00:00", UiStyle.HeadingSize + 4, Color.White);

        var vitals = Ground(p, "Vitals", UiAnchor.BottomLeft, new Vector2(16, -16), new Vector2(300, 64));
        Icon(vitals.Transform, "LifeIcon", "heart", new Vector2(14, 14), 36, new Color(1f, 0.35f, 0.35f));
        hud.lifeLabel = UiStyle.Text(vitals.Transform, "Life", "100", 58, 6, 90, 52, UiStyle.TitleSize);
        hud.lifeLabel.Shadow = true;
        Icon(vitals.Transform, "ShieldIcon", "shield", new Vector2(158, 14), 36, new Color(0.55f, 0.75f, 1f));
        hud.shieldLabel = UiStyle.Text(vitals.Transform, "Shield", "0", 202, 6, 90, 52, UiStyle.TitleSize);
        hud.shieldLabel.Shadow = true;

        var money = Ground(p, "MoneyBox", UiAnchor.BottomRight, new Vector2(-16, -16), new Vector2(230, 52));
        hud.moneyLabel = Centred(money.Transform, "Money", "$ 0", UiStyle.HeadingSize + 2, MoneyColor);

        hud.weaponPrimary = Weapon(p, "WeaponPrimary", "1", new Vector2(-16, -148), hud.OnButtonWeaponPrimary);
        hud.weaponSecondary = Weapon(p, "WeaponSecondary", "2", new Vector2(-16, -78), hud.OnButtonWeaponSecondary);

        var grenade = Button(p, "GrenadeButton", "", UiAnchor.BottomRight, new Vector2(-254, -78), new Vector2(60, 62), hud.OnButtonGrenade);
        hud.grenadeIcon = Icon(grenade.Transform, "Grenade", "GrenadeEmpty", new Vector2(12, 6), 36, Color.White);
        Hint(grenade.Transform, "G");
        var knife = Button(p, "KnifeButton", "", UiAnchor.BottomRight, new Vector2(-254, -148), new Vector2(60, 62), hud.OnButtonKnife);
        Icon(knife.Transform, "KnifeIcon", "Knife", new Vector2(6, 8), 48, Color.White).Size = new Vector2(48, 26);
        Hint(knife.Transform, "3");
        Button(p, "DropButton", "Drop  Q", UiAnchor.BottomRight, new Vector2(-16, -218), new Vector2(110, 40), hud.OnButtonDrop);

        hud.buyButton = Button(p, "BuyButton", "Buy  B", UiAnchor.BottomRight, new Vector2(-136, -218), new Vector2(110, 40), () => GameUi.Instance?.ShowMenuBuy());
        hud.buyButton.NormalColor = new Color(0.18f, 0.42f, 0.22f, 0.92f);
        hud.buyButton.HoverColor = new Color(0.24f, 0.55f, 0.3f, 0.95f);
        hud.buyButton.GameObject.SetActive(false);
        hud.snipeButton = Button(p, "SnipeButton", "Scope  Z", UiAnchor.BottomRight, new Vector2(-256, -218), new Vector2(110, 40), hud.OnButtonSnipe);
        hud.snipeButton.GameObject.SetActive(false);

        for (var i = 0; i < Celebrations.Count; i++)
        {
            var (caption, anime, message) = Celebrations[i];
            Button(p, "Celebrate" + caption, caption, UiAnchor.BottomLeft, new Vector2(16 + 96 * i, -92), new Vector2(88, 36), () => hud.OnButtonCelebrate(anime, message));
        }
        return FadeKept(panel.GameObject, 0.25f);
    }

    /// <summary>The scope: the whole screen dark but for the lens, under the rest of the HUD; off until zoomed.</summary>
    private static Sprite Scope(Transform parent)
    {
        var scope = Widget.Create<Sprite>(parent, "Scope");
        scope.Icon = "scope";
        scope.Color = Color.White;
        scope.Stretch();
        scope.GameObject.SetActive(false);
        return scope;
    }

    /// <summary>The hit marker at the crosshair, the four damage arrows at the edges, the kill feed at the top right.</summary>
    private static void Feedback(Transform root, Hud hud)
    {
        var mark = Widget.Create<Sprite>(root, "HitMarker");
        mark.Icon = "hitmarker";
        mark.Size = new Vector2(34, 34);
        mark.Alpha = 0;
        hud.hitMarker = mark.GameObject.AddComponent<HitMarker>();
        hud.hitMarker.mark = mark;

        var arrows = Widget.Create<Sprite>(root, "DamageIndicator");
        arrows.Color = Color.Clear;
        arrows.Stretch();
        var indicator = arrows.GameObject.AddComponent<DamageIndicator>();
        (UiAnchor Anchor, string Icon, Vector2 Offset, Vector2 Size)[] edges =
        [
            (UiAnchor.Top, "arrow-up", new Vector2(0, 72), new Vector2(70, 44)),
            (UiAnchor.Right, "arrow-right", new Vector2(-20, 0), new Vector2(44, 70)),
            (UiAnchor.Bottom, "arrow-down", new Vector2(0, -96), new Vector2(70, 44)),
            (UiAnchor.Left, "arrow-left", new Vector2(20, 0), new Vector2(44, 70)),
        ];
        for (var i = 0; i < edges.Length; i++)
        {
            var arrow = Widget.Create<Sprite>(arrows.Transform, ((ScreenEdge)i).ToString());
            arrow.SetAnchor(edges[i].Anchor);
            arrow.Offset = edges[i].Offset;
            arrow.Size = edges[i].Size;
            arrow.Icon = edges[i].Icon;
            arrow.Color = DamageColor;
            arrow.Alpha = 0;
            indicator.arrows[i] = arrow;
        }
        hud.damageIndicator = indicator;

        var feed = Widget.Create<Label>(root, KillFeedName);
        feed.SetAnchor(UiAnchor.TopRight);
        feed.Offset = new Vector2(-16, 14);
        feed.Size = new Vector2(480, 5 * (UiStyle.SmallSize + 4));
        feed.FontSize = UiStyle.SmallSize + 2;
        feed.Alignment = HorizontalAlign.Right;
        feed.VerticalAlignment = VerticalAlign.Top;
        feed.Shadow = true;
        hud.killFeed = feed.GameObject.AddComponent<KillFeed>();
        hud.killFeed.label = feed;
    }

    /// <summary>The floating name panel: hung at its bottom centre from the point it is placed at, faded out until shown.</summary>
    private static UiPlayerHud PlayerHud(Transform root, SkirmGameManager? manager)
    {
        var panel = Widget.Create<Sprite>(root, PlayerHudName);
        panel.AnchorMin = panel.AnchorMax = Vector2.Zero;
        panel.Pivot = new Vector2(0.5f, 1f);
        panel.Size = new Vector2(190, 48);
        panel.Icon = "round";
        panel.Color = Box;
        var hud = panel.GameObject.AddComponent<UiPlayerHud>();
        hud.gameManager = manager;
        hud.nameLabel = Centred(panel.Transform, "Name", "", UiStyle.BodySize, Color.White);
        hud.nameLabel.SetAnchor(UiAnchor.Top);
        hud.nameLabel.Offset = new Vector2(0, 4);
        hud.nameLabel.Size = new Vector2(180, 26);
        var bar = Widget.Create<ProgressBar>(panel.Transform, "Life");
        bar.SetAnchor(UiAnchor.Bottom);
        bar.Offset = new Vector2(0, -6);
        bar.Size = new Vector2(170, 8);
        bar.Value = 1;
        hud.lifeSlider = bar;
        var fade = panel.GameObject.AddComponent<TweenAlpha>();
        fade.Duration = 0.15f;
        fade.ResetToBeginning();
        fade.OnFinished.Add(hud.OnTweenEnd);
        panel.Alpha = 0;
        hud.tweener = fade;
        return hud;
    }

    /// <summary>The spectator panel at the bottom: whom the camera follows, and a button to watch the next player.</summary>
    private static TweenAlpha Spectator(Transform root, GameUi ui, SkirmGameManager? manager)
    {
        var holder = Widget.Create<Sprite>(root, SpectatorName);
        holder.Color = Color.Clear;
        holder.Stretch();
        var box = Ground(holder.Transform, "Box", UiAnchor.Bottom, new Vector2(0, -24), new Vector2(560, 112));
        var watching = UiStyle.Text(box.Transform, "Title", SpectatorPanel.Watching, 20, 10, 300, 26, UiStyle.SmallSize);
        watching.Color = UiStyle.Dim;
        var panel = holder.GameObject.AddComponent<SpectatorPanel>();
        panel.gameManager = manager;
        panel.counterColor = UiStyle.CounterColor;
        panel.terroColor = UiStyle.TerroColor;
        panel.nameLabel = UiStyle.Text(box.Transform, "Name", "", 20, 34, 360, 40, UiStyle.TitleSize);
        panel.nameLabel.Shadow = true;
        panel.statsLabel = UiStyle.Text(box.Transform, "Stats", "", 20, 76, 380, 26, UiStyle.SmallSize);
        panel.statsLabel.Color = UiStyle.Dim;
        UiStyle.Press(box.Transform, "Next", "Next player", 400, 34, 140, 44, ui.SetLocalPlayerCameraTarget);
        holder.GameObject.SetActive(false);
        return UiStyle.Fade(holder.GameObject);
    }

    /// <summary>One weapon panel: the weapon's sprite on the left, its rounds on the right, the key in the corner.</summary>
    private static UiWeapon Weapon(Transform parent, string name, string key, Vector2 offset, Action press)
    {
        var button = Button(parent, name, "", UiAnchor.BottomRight, offset, new Vector2(230, 62), press);
        var weapon = button.GameObject.AddComponent<UiWeapon>();
        weapon.uiSpriteWeapon = Icon(button.Transform, "Sprite", "", new Vector2(10, 8), 46, Color.White);
        weapon.uiSpriteWeapon.Size = new Vector2(110, 46);
        weapon.uiLabelBullets = UiStyle.Text(button.Transform, "Bullets", Hud.Absent, 124, 8, 96, 46, UiStyle.HeadingSize);
        weapon.uiLabelBullets.Alignment = HorizontalAlign.Right;
        weapon.uiLabelBullets.Shadow = true;
        Hint(button.Transform, key);
        // Dimmed to this when not in hand.
        var fade = button.GameObject.AddComponent<TweenAlpha>();
        fade.From = 0.45f;
        fade.Duration = 0.15f;
        fade.ResetToBeginning();
        return weapon;
    }

    private static Sprite Ground(Transform parent, string name, UiAnchor anchor, Vector2 offset, Vector2 size)
    {
        var ground = Widget.Create<Sprite>(parent, name);
        ground.SetAnchor(anchor);
        ground.Offset = offset;
        ground.Size = size;
        ground.Icon = "round";
        ground.Color = Box;
        return ground;
    }

    private static Button Button(Transform parent, string name, string caption, UiAnchor anchor, Vector2 offset, Vector2 size, Action press)
    {
        var button = UiStyle.Press(parent, name, caption, 0, 0, size.X, size.Y, press);
        button.SetAnchor(anchor);
        button.Offset = offset;
        button.NormalColor = Box;
        if (button.Label is { } label)
        {
            label.FontSize = UiStyle.SmallSize + 1;
            label.Shadow = true;
        }
        return button;
    }

    private static Sprite Icon(Transform parent, string name, string icon, Vector2 at, float size, Color color)
    {
        var sprite = Widget.Create<Sprite>(parent, name);
        UiStyle.Place(sprite, at.X, at.Y, size, size);
        sprite.Icon = icon;
        sprite.Color = color;
        return sprite;
    }

    private static Label Centred(Transform parent, string name, string text, float size, Color color)
    {
        var label = Widget.Create<Label>(parent, name);
        label.Stretch();
        label.Alignment = HorizontalAlign.Center;
        label.FontSize = size;
        label.Text = text;
        label.Color = color;
        label.Shadow = true;
        return label;
    }

    // The key that does the same, small in the top-left corner.
    private static void Hint(Transform parent, string key)
    {
        var hint = UiStyle.Text(parent, "Key", key, 5, 2, 20, 16, 13);
        hint.Color = UiStyle.Dim;
    }

    // A fade that leaves its object on: the Ui brings these panels back by fading alone.
    private static TweenAlpha FadeKept(GameObject go, float seconds)
    {
        var tween = go.AddComponent<TweenAlpha>();
        tween.Duration = seconds;
        tween.ResetToBeginning();
        return tween;
    }
}
