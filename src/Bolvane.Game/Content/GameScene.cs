using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Rendering;
using Bolvane.Engine.Ui;
using Bolvane.Game.Content.Weapons;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Player;
using Bolvane.Game.ServerList;
using Bolvane.Game.Ui;
using Bolvane.Net;
using GameUi = Bolvane.Game.Ui.Ui;

namespace Bolvane.Game.Content;

/// <summary>
/// The game scene: the match controller (a scene object of the network layer), the map manager with the
/// shipped maps, the player registry, the holder of the player objects, every map's spawn points, the camera
/// rig with the input controller, the Ui with the team choice, the in-app browser and the message box, the
/// session manager, the server browser with the LAN discovery, and the configuration loader with the
/// list-service client. Registering it also
/// registers the map scenes, the player template and the weapon templates.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";
    public const string RegistryName = "Players";
    public const string PlayersHolderName = "PlayersHolder";
    public const string CameraName = "Camera";
    public const string UiRootName = "UiRoot";
    public const string ChooseTeamName = "MenuChooseTeam";
    public const string ConfigName = "Config";
    public const string HarbexAdapterName = "HarbexAdapter";
    public const string NetworkManagerName = "NetworkManager";
    public const string MenuServersListName = "MenuServersList";

    /// <summary>The names of the team panel's buttons: the four looks, then cancel.</summary>
    public static IReadOnlyList<string> ChooseTeamButtons { get; } = ["CTA", "CTB", "TEA", "TEB", "Cancel"];

    /// <summary>The scene id the match controller has on every peer.</summary>
    public const uint GameManagerSceneId = 1;

    /// <summary>Registers the scene, the map scenes and the templates with the shipped maps; returns the maps.</summary>
    public static List<MapData> Register(World world, Log log)
    {
        var maps = ShippedMaps.Load(log);
        Register(world, maps);
        return maps;
    }

    public static void Register(World world, List<MapData> maps)
    {
        MapScenes.Register(world, maps);
        PlayerTemplate.Register(world);
        WeaponTemplates.Register(world);
        GrenadeTemplates.Register(world);
        world.Scenes.Register(Name, MapManager.MainSceneIndex, (w, _) => Build(w, maps));
    }

    public static void Build(World w, IReadOnlyList<MapData> maps)
    {
        var mapManager = new GameObject(w, "MapManager").AddComponent<MapManager>();
        mapManager.maps = [.. maps.Select(m => m.Name)];
        MapSpawns.AddTo(w, maps);
        var registry = new GameObject(w, RegistryName).AddComponent<SkirmPlayerList>();
        var holder = new GameObject(w, PlayersHolderName);
        // The rig carries the main camera.
        var rig = new GameObject(w, CameraName) { Tag = "MainCamera" };
        rig.AddComponent<Camera>();
        var camera = rig.AddComponent<CameraController>();
        var controller = new GameObject(w, SkirmPlayer.PlayerControllerName).AddComponent<PlayerController>();
        controller.cameraController = camera;

        var go = new GameObject(w, SkirmPlayer.GameManagerName);
        // Held back until the network layer wakes its scene objects.
        go.SetActive(false);
        go.AddComponent<NetworkIdentity>().SceneId = GameManagerSceneId;
        var manager = go.AddComponent<SkirmGameManager>();
        manager.players = registry;
        manager.playersHolder = holder;
        manager.controller = controller;
        manager.ui = BuildUi(w, manager);
        manager.bloodTweener = new GameObject(w, "Blood").AddComponent<TweenAlpha>();
        manager.bloodTweener.Duration = 0.2f;

        // The loader and the list-service client outlive the scene; a reload's copies remove their objects,
        // so they are found as the world's singletons rather than wired.
        new GameObject(w, ConfigName).AddComponent<Config>();
        new GameObject(w, HarbexAdapterName).AddComponent<HarbexAdapter>();
        var session = new GameObject(w, NetworkManagerName).AddComponent<SkirmNetworkManager>();
        session.gameManager = manager;
        session.ui = manager.ui;
        session.playerTemplate = PlayerTemplate.Name;
        var browser = new GameObject(w, MenuServersListName).AddComponent<MenuServersList>();
        browser.networkManager = session;
        browser.discovery = browser.GameObject.AddComponent<SkirmNetworkDiscovery>();
    }

    /// <summary>The Ui of the game scene under a root of its own: the screens it switches, the team choice, the message box.</summary>
    public static GameUi BuildUi(World w, SkirmGameManager? manager)
    {
        var root = new GameObject(w, UiRootName).AddComponent<UiRoot>();
        var ui = root.GameObject.AddComponent<GameUi>();
        ui.gameManager = manager;
        var hud = Panel(root.Transform, "Hud").GameObject.AddComponent<Hud>();
        hud.gameManager = manager;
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

        ui.menuChooseTeam = Panel(root.Transform, ChooseTeamName).GameObject;
        ui.menuChooseTeamLabel = Widget.Create<Label>(ui.menuChooseTeam.Transform, "Label");
        var buttons = ChooseTeamButtons.Select((name, place) => TeamButton(ui.menuChooseTeam.Transform, name, place)).ToArray();
        ui.menuChooseTeamCTA = buttons[0];
        ui.menuChooseTeamCTB = buttons[1];
        ui.menuChooseTeamTEA = buttons[2];
        ui.menuChooseTeamTEB = buttons[3];
        ui.menuChooseTeamCancel = buttons[4];
        ui.menuChooseTeam.SetActive(false);

        ui.controls = Panel(root.Transform, "Controls").GameObject;
        ui.controls.SetActive(false);
        ui.hudTextTop = Widget.Create<FloatingText>(root.Transform, "TextTop");
        ui.hudTextBottom = Widget.Create<FloatingText>(root.Transform, "TextBottom");
        ui.chatTextListWindow = Widget.Create<TextList>(root.Transform, "ChatLogWindow");
        ui.chatTextListBox = Widget.Create<TextList>(root.Transform, "ChatLogBox");
        ui.playerHud = Panel(root.Transform, "PlayerHud").GameObject.AddComponent<UiPlayerHud>();
        InAppBrowserPanel.Build(root.Transform);
        ui.box = MessageBox(root.Transform);
        return ui;
    }

    /// <summary>The modal box over everything else; its parts are found by name when it wakes.</summary>
    public static UIMessageBox MessageBox(Transform root, UIMessageBox? box = null)
    {
        var panel = Widget.Create<Sprite>(root, "MessageBox");
        panel.Stretch();
        var background = Widget.Create<Sprite>(panel.Transform, UIMessageBox.BackgroundName);
        Widget.Create<Label>(background.Transform, UIMessageBox.TitleName);
        Widget.Create<Label>(background.Transform, UIMessageBox.TextName);
        var cancel = Widget.Create<Button>(background.Transform, UIMessageBox.CancelName);
        // Cancel stays on the left; the box moves only confirm.
        cancel.AnchorMin = new(0.15f, 0.8f);
        cancel.AnchorMax = new(0.45f, 0.8f);
        cancel.Size = new(0, 40);
        Widget.Create<Label>(cancel.Transform, UIMessageBox.CancelLabelName);
        var confirm = Widget.Create<Button>(background.Transform, UIMessageBox.ConfirmName);
        confirm.AnchorMin = new(0.45f, 0.8f);
        confirm.AnchorMax = new(0.55f, 0.8f);
        confirm.Size = new(0, 40);
        Widget.Create<Label>(confirm.Transform, UIMessageBox.ConfirmLabelName);
        return panel.GameObject.AddComponent(box ?? new UIMessageBox());
    }

    private static Button TeamButton(Transform parent, string name, int place)
    {
        var button = Widget.Create<Button>(parent, name);
        button.Offset = new Vector2((place - 2) * 120, 200);
        Widget.Create<Label>(button.Transform, "Label").Text = name;
        return button;
    }

    /// <summary>A holder of other widgets: it draws nothing itself until the screens are laid out.</summary>
    private static Sprite Panel(Transform parent, string name)
    {
        var panel = Widget.Create<Sprite>(parent, name);
        panel.Color = Bolvane.Engine.Core.Color.Clear;
        return panel;
    }

    private static TweenAlpha Fade(Transform parent, string name)
    {
        var tween = Panel(parent, name).GameObject.AddComponent<TweenAlpha>();
        tween.Duration = 0.25f;
        tween.ResetToBeginning();
        return tween;
    }
}
