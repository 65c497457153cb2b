using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Game.Core;
using Bolvane.Game.Ui;
using GameUi = Bolvane.Game.Ui.Ui;

namespace Bolvane.Game.Tests.Support;

/// <summary>A Ui with every screen element it switches, each a quick fade, under one root.</summary>
public static class UiParts
{
    public const float TweenSeconds = 0.05f;

    public static GameUi Build(World world, SkirmGameManager? gameManager = null)
    {
        using var scope = world.Enter();
        var root = new GameObject(world, "UiRoot").AddComponent<UiRoot>();
        var ui = root.GameObject.AddComponent<GameUi>();
        ui.gameManager = gameManager;
        var hud = Panel(root.Transform, "Hud").GameObject.AddComponent<Hud>();
        hud.gameManager = gameManager;
        hud.panel = Fade(hud.Transform, "HudPanel");
        hud.chatInput = Fade(hud.Transform, "ChatInput");
        hud.lifeLabel = Widget.Create<Label>(hud.Transform, "Life");
        hud.shieldLabel = Widget.Create<Label>(hud.Transform, "Shield");
        hud.moneyLabel = Widget.Create<Label>(hud.Transform, "Money");
        hud.weaponLabel = Widget.Create<Label>(hud.Transform, "Weapon");
        ui.hud = hud;
        ui.menuInGame = Fade(root.Transform, "MenuInGame");
        ui.menuDead = Fade(root.Transform, "MenuDead");
        ui.menuBuy = Fade(root.Transform, "MenuBuy");
        ui.chatPlayTween = Fade(root.Transform, "ChatWindow");
        ui.menuChooseTeam = Panel(root.Transform, "MenuChooseTeam").GameObject;
        ui.menuChooseTeamLabel = Widget.Create<Label>(ui.menuChooseTeam.Transform, "Label");
        ui.menuChooseTeamCTA = LookButton(ui.menuChooseTeam.Transform, "CTA", 0);
        ui.menuChooseTeamCTB = LookButton(ui.menuChooseTeam.Transform, "CTB", 1);
        ui.menuChooseTeamTEA = LookButton(ui.menuChooseTeam.Transform, "TEA", 2);
        ui.menuChooseTeamTEB = LookButton(ui.menuChooseTeam.Transform, "TEB", 3);
        ui.menuChooseTeamCancel = LookButton(ui.menuChooseTeam.Transform, "Cancel", 4);
        ui.menuChooseTeam.SetActive(false);
        ui.controls = Panel(root.Transform, "Controls").GameObject;
        ui.controls.SetActive(false);
        ui.hudTextTop = Widget.Create<FloatingText>(root.Transform, "TextTop");
        ui.hudTextBottom = Widget.Create<FloatingText>(root.Transform, "TextBottom");
        ui.chatTextListWindow = Widget.Create<TextList>(root.Transform, "ChatLogWindow");
        ui.chatTextListBox = Widget.Create<TextList>(root.Transform, "ChatLogBox");
        ui.playerHud = Panel(root.Transform, "PlayerHud").GameObject.AddComponent<UiPlayerHud>();
        return ui;
    }

    private static Button LookButton(Transform parent, string name, int place)
    {
        var button = Widget.Create<Button>(parent, name);
        button.Offset = new System.Numerics.Vector2((place - 2) * 120, 200);
        return button;
    }

    private static Sprite Panel(Transform parent, string name) => Widget.Create<Sprite>(parent, name);

    private static TweenAlpha Fade(Transform parent, string name)
    {
        var tween = Panel(parent, name).GameObject.AddComponent<TweenAlpha>();
        tween.Duration = TweenSeconds;
        tween.ResetToBeginning();
        return tween;
    }
}
