using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Rendering;
using Bolvane.Engine.Ui;
using Bolvane.Engine.Ui.Touch;
using Bolvane.Game.Content.Weapons;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Player;
using Bolvane.Game.Profile;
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
    /// <summary>The camera rig, which carries the main camera, the camera controller and the input controller.</summary>
    public const string CameraName = SkirmPlayer.PlayerControllerName;
    public const string UiRootName = "UiRoot";
    public const string ChooseTeamName = "MenuChooseTeam";
    public const string ControlsName = "Controls";
    public const string TrackPadName = "TrackPad";
    public const string SettingsName = "MenuSettings";
    public const string ConfigName = "Config";
    public const string HarbexAdapterName = "HarbexAdapter";
    public const string CloudName = "Cloud";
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
        // The rig carries the main camera, and the input controller sits beside the camera controller.
        var rig = new GameObject(w, CameraName) { Tag = "MainCamera" };
        rig.AddComponent<Camera>();
        var camera = rig.AddComponent<CameraController>();
        var controller = rig.AddComponent<PlayerController>();
        controller.cameraController = camera;

        var go = new GameObject(w, SkirmPlayer.GameManagerName);
        // Held back until the network layer wakes its scene objects.
        go.SetActive(false);
        go.AddComponent<NetworkIdentity>().SceneId = GameManagerSceneId;
        var manager = go.AddComponent<SkirmGameManager>();
        manager.players = registry;
        manager.playersHolder = holder;
        manager.controller = controller;
        var browser = new GameObject(w, MenuServersListName).AddComponent<MenuServersList>();
        manager.ui = BuildUi(w, manager, browser);
        WireControls(controller, manager.ui);
        manager.bloodTweener = new GameObject(w, "Blood").AddComponent<TweenAlpha>();
        manager.bloodTweener.Duration = 0.2f;

        // The loader and the list-service client outlive the scene; a reload's copies remove their objects,
        // so they are found as the world's singletons rather than wired.
        // The public address and country come from the geolocation service the settings name, if any.
        new GameObject(w, ConfigName).AddComponent<Config>().ipLookup = BolvUtility.Of(w);
        new GameObject(w, HarbexAdapterName).AddComponent<HarbexAdapter>();
        // This machine's own games service: the profile, its nickname and its statistics are the local user's.
        new GameObject(w, CloudName).AddComponent<Cloud>().games = new LocalGamesService(w);
        var session = new GameObject(w, NetworkManagerName).AddComponent<SkirmNetworkManager>();
        session.gameManager = manager;
        session.ui = manager.ui;
        session.playerTemplate = PlayerTemplate.Name;
        browser.networkManager = session;
        browser.discovery = browser.GameObject.AddComponent<SkirmNetworkDiscovery>();
        // Any server this peer runs answers status queries; the browser asks the servers it lists.
        session.statusResponder = session.GameObject.AddComponent<ServerStatusResponder>();
        session.statusResponder.players = registry;
        var statusQuery = browser.GameObject.AddComponent<ServerStatusQuery>();
        browser.askStatus = (ip, port) => statusQuery.Ask(ip, port);
        statusQuery.statusReceived = status =>
        {
            if (status.Answered) browser.OnStatus(status.Ip, status.Port, new MenuServersList.KnownStatus(status.PingMs, status.Locked, status.PlayerNames));
        };
    }

    /// <summary>The Ui of the game scene under a root of its own: the screens it switches, the team choice, the message box.</summary>
    public static GameUi BuildUi(World w, SkirmGameManager? manager, MenuServersList? browser = null)
    {
        var root = new GameObject(w, UiRootName).AddComponent<UiRoot>();
        var ui = root.GameObject.AddComponent<GameUi>();
        ui.gameManager = manager;
        HudScreen.Build(root.Transform, ui, manager);
        ui.menuBuy = BuyMenuScreen.Build(root.Transform, ui, manager);
        ChatScreen.Build(root.Transform, ui);

        TeamChoiceScreen.Build(root.Transform, ui);

        var controls = Controls(root.Transform);
        ui.controls = controls.GameObject;
        ui.controls.SetActive(false);
        var settings = Settings(root.Transform);
        // The on-screen controls are for players who switch them on; the set stores the choice.
        var shown = settings.GetComponentsInChildren<Toggle>(includeInactive: true).Single(t => t.Name == TouchControlSet.PreferenceKey);
        shown.IsOn = w.Preferences.GetInt(TouchControlSet.PreferenceKey, TouchControlSet.DefaultSetting) != 0;
        shown.OnChange.Add(controls.SetAllowed);
        settings.GameObject.SetActive(false);
        ui.hudTextTop = Widget.Create<FloatingText>(root.Transform, "TextTop");
        ui.hudTextBottom = Widget.Create<FloatingText>(root.Transform, "TextBottom");
        ui.chatTextListBox = Widget.Create<TextList>(root.Transform, "ChatLogBox");
        if (browser is not null)
        {
            ServerBrowserScreen.Build(root.Transform, browser);
            ui.menuServers = browser;
        }
        // Over the HUD's texts and chat box, under the page viewer and the message box (the quit question).
        InGameMenuScreen.Build(root.Transform, ui, settings);
        InAppBrowserPanel.Build(root.Transform);
        ui.box = MessageBox(root.Transform);
        return ui;
    }

    /// <summary>The settings panel's slider for each of the input controller's settings, in the panel's order.</summary>
    public static IReadOnlyList<string> SettingKeys { get; } =
    [
        PlayerController.SwipeSensivityKey, PlayerController.SwipeSmoothingKey, PlayerController.JoystickPositionKey,
        PlayerController.JoystickSizeKey, PlayerController.ButtonPositionKey, PlayerController.ButtonSizeKey,
    ];

    /// <summary>
    /// The on-screen controls over the whole screen, under every other widget: the look pad on the right
    /// half, the stick at the bottom left and the fire button as far from the right edge as from the bottom.
    /// </summary>
    public static TouchControlSet Controls(Transform root)
    {
        var set = Widget.Create<TouchControlSet>(root, ControlsName);
        set.Stretch();
        set.Depth = -1;
        var pad = Widget.Create<TouchTrackPad>(set.Transform, TrackPadName);
        pad.AnchorMin = new Vector2(0.5f, 0f);
        pad.AnchorMax = Vector2.One;
        pad.Size = Vector2.Zero;
        var stick = VirtualJoystick.Create(set.Transform, PlayerController.JoystickName);
        stick.SetAnchor(UiAnchor.BottomLeft);
        stick.Size = new Vector2(200);
        stick.PlaceAt(new Vector2(160, 160));
        stick.Depth = 1;
        var fire = FireButton.Create(set.Transform, PlayerController.ButtonName);
        fire.SetAnchor(UiAnchor.BottomRight);
        fire.Size = new Vector2(140);
        fire.Pivot = new Vector2(0.5f);
        fire.Offset = new Vector2(-140, -140);
        fire.Depth = 1;
        return set;
    }

    /// <summary>
    /// The control-layout settings: a label and a slider from 0 to 1 for each key, the slider named after it,
    /// then the toggle that keeps the on-screen controls off.
    /// </summary>
    public static Sprite Settings(Transform root)
    {
        var panel = Widget.Create<Sprite>(root, SettingsName);
        panel.Color = UiStyle.Pane;
        panel.Icon = "round";
        panel.Size = new Vector2(520, 60 + 60 * (SettingKeys.Count + 2));
        for (var i = 0; i < SettingKeys.Count; i++)
        {
            var label = Widget.Create<Label>(panel.Transform, SettingKeys[i] + "Label");
            label.SetAnchor(UiAnchor.TopLeft);
            label.Size = new Vector2(200, 30);
            label.Offset = new Vector2(30, 45 + 60 * i);
            label.Text = SettingTitle(SettingKeys[i]);
            label.FontSize = UiStyle.BodySize;
            var slider = Widget.Create<Slider>(panel.Transform, SettingKeys[i]);
            slider.SetAnchor(UiAnchor.TopLeft);
            slider.Size = new Vector2(250, 24);
            slider.Offset = new Vector2(240, 48 + 60 * i);
        }
        var title = Widget.Create<Label>(panel.Transform, TouchControlSet.PreferenceKey + "Label");
        title.SetAnchor(UiAnchor.TopLeft);
        title.Size = new Vector2(200, 30);
        title.Offset = new Vector2(30, 45 + 60 * SettingKeys.Count);
        title.Text = "On-screen controls";
        title.FontSize = UiStyle.BodySize;
        var toggle = Widget.Create<Toggle>(panel.Transform, TouchControlSet.PreferenceKey);
        toggle.SetAnchor(UiAnchor.TopLeft);
        toggle.Size = new Vector2(28, 28);
        toggle.Offset = new Vector2(240, 46 + 60 * SettingKeys.Count);
        var volumeLabel = Widget.Create<Label>(panel.Transform, VolumeSetting.Key + "Label");
        volumeLabel.SetAnchor(UiAnchor.TopLeft);
        volumeLabel.Size = new Vector2(200, 30);
        volumeLabel.Offset = new Vector2(30, 45 + 60 * (SettingKeys.Count + 1));
        volumeLabel.Text = "Volume";
        volumeLabel.FontSize = UiStyle.BodySize;
        var volume = Widget.Create<Slider>(panel.Transform, VolumeSetting.Key);
        volume.SetAnchor(UiAnchor.TopLeft);
        volume.Size = new Vector2(250, 24);
        volume.Offset = new Vector2(240, 48 + 60 * (SettingKeys.Count + 1));
        volume.GameObject.AddComponent<VolumeSetting>();
        return panel;
    }

    /// <summary>Gives the input controller its sliders and look pad, and each slider its handler.</summary>
    private static void WireControls(PlayerController controller, GameUi ui)
    {
        var all = ui.GetComponentsInChildren<Widget>(includeInactive: true);
        Slider? SliderOf(string key) => all.OfType<Slider>().FirstOrDefault(s => s.Name == key);
        controller.touchTrackPad = all.OfType<TouchTrackPad>().FirstOrDefault();
        controller.swipeSensivitySlider = SliderOf(PlayerController.SwipeSensivityKey);
        controller.swipeSmoothingSlider = SliderOf(PlayerController.SwipeSmoothingKey);
        controller.joystickPosSlider = SliderOf(PlayerController.JoystickPositionKey);
        controller.joystickSizeSlider = SliderOf(PlayerController.JoystickSizeKey);
        controller.buttonPositionSlider = SliderOf(PlayerController.ButtonPositionKey);
        controller.buttonSizeSlider = SliderOf(PlayerController.ButtonSizeKey);
        controller.swipeSensivitySlider?.OnChange.Add(controller.OnSwipeSensivitySlider);
        controller.swipeSmoothingSlider?.OnChange.Add(controller.OnSwipeSmoothingSlider);
        controller.joystickPosSlider?.OnChange.Add(controller.OnJoystickPositionSlider);
        controller.joystickSizeSlider?.OnChange.Add(controller.OnJoystickSizeSlider);
        controller.buttonPositionSlider?.OnChange.Add(controller.OnButtonPositionSlider);
        controller.buttonSizeSlider?.OnChange.Add(controller.OnButtonSizeSlider);
    }

    private static string SettingTitle(string key) => key switch
    {
        PlayerController.SwipeSensivityKey => "Look sensitivity",
        PlayerController.SwipeSmoothingKey => "Look smoothing",
        PlayerController.JoystickPositionKey => "Stick position",
        PlayerController.JoystickSizeKey => "Stick size",
        PlayerController.ButtonPositionKey => "Fire button position",
        _ => "Fire button size",
    };

    /// <summary>The modal box over everything else, dimming what is under it; its parts are found by name when it wakes.</summary>
    public static UIMessageBox MessageBox(Transform root, UIMessageBox? box = null)
    {
        var panel = Widget.Create<Sprite>(root, "MessageBox");
        panel.Stretch();
        panel.Color = new Bolvane.Engine.Core.Color(0f, 0f, 0f, 0.55f);
        panel.BlocksPointer = true;
        var background = Widget.Create<Sprite>(panel.Transform, UIMessageBox.BackgroundName);
        background.Color = new Bolvane.Engine.Core.Color(0.1f, 0.11f, 0.15f, 0.98f);
        var title = Widget.Create<Label>(background.Transform, UIMessageBox.TitleName);
        title.AnchorMin = new(0f, 0.06f);
        title.AnchorMax = new(1f, 0.06f);
        title.Pivot = new(0.5f, 0f);
        title.Size = new(-40, 44);
        title.Alignment = HorizontalAlign.Center;
        title.Color = new Bolvane.Engine.Core.Color(1f, 0.75f, 0.25f);
        title.Shadow = true;
        var text = Widget.Create<Label>(background.Transform, UIMessageBox.TextName);
        text.AnchorMin = new(0f, 0.2f);
        text.AnchorMax = new(1f, 0.74f);
        text.Size = new(-48, 0);
        text.Wrap = true;
        var cancel = Widget.Create<Button>(background.Transform, UIMessageBox.CancelName);
        // Cancel stays on the left; the box moves only confirm.
        cancel.AnchorMin = new(0.15f, 0.84f);
        cancel.AnchorMax = new(0.45f, 0.84f);
        cancel.Size = new(0, 48);
        Caption(cancel, UIMessageBox.CancelLabelName, "Cancel");
        var confirm = Widget.Create<Button>(background.Transform, UIMessageBox.ConfirmName);
        confirm.AnchorMin = new(0.45f, 0.84f);
        confirm.AnchorMax = new(0.55f, 0.84f);
        confirm.Size = new(0, 48);
        Caption(confirm, UIMessageBox.ConfirmLabelName, "Ok");
        var made = panel.GameObject.AddComponent(box ?? new UIMessageBox());
        // Sized for a wide window: the title and a few lines of text in a square box.
        made.fontSize = 24;
        made.fontSizeTitle = 34;
        made.UpdateRes();
        return made;
    }

    private static void Caption(Button button, string name, string text)
    {
        var label = Widget.Create<Label>(button.Transform, name);
        label.Stretch();
        label.Alignment = HorizontalAlign.Center;
        label.Text = text;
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
