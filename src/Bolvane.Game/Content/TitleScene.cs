/*
 * Builds the title screen in code and connects it to UITitle, which takes over once the scene
 * stands. Register hands the scene registry a callback that runs Build. Build sets up the sky,
 * fog, light, camera and floor, then creates the UITitle that the remaining steps fill: each
 * Figure call returns a TitleModel of references for its models list, and BuildUi binds the
 * buttons to its handlers and gives it the browser panel and message box. UITitle must therefore
 * exist before either step. The figures share one BodyAnimations and one synthesised shot clip.
 */
using System.Numerics;
using Bolvane.Engine.Audio;
using Bolvane.Engine.Core;
using Bolvane.Engine.Rendering;
using Bolvane.Engine.Ui;
using Bolvane.Game.Content.Bodies;
using Bolvane.Game.Content.Weapons;
using Bolvane.Game.Core;
using Bolvane.Game.Ui;

namespace Bolvane.Game.Content;

/// <summary>
/// The title scene (scene 0): three armed figures on a floor, each turning on a pivot of its own, the
/// game's name, and the Play, Privacy and Quit buttons wired to <see cref="UITitle"/>.
/// </summary>
public static class TitleScene
{
    public const string Name = "Title";
    /// <summary>
    /// Taken from UITitle rather than written here, so the index the scene is registered under and
    /// the one UITitle knows cannot drift apart.
    /// </summary>
    public const int BuildIndex = UITitle.TitleSceneIndex;
    public const string TitleText = "BOLVANE";
    public const string UiRootName = "TitleUi";
    public const string PlayName = "Play";
    public const string PrivacyName = "Privacy";
    public const string QuitName = "Quit";
    public const string WeaponName = "Weapon";
    public const string MuzzleFlashName = "MuzzleFlash";

    /// <summary>Degrees either side of facing the camera that a figure turns through.</summary>
    public const float TurnDegrees = 35f;

    /// <summary>Seconds a figure takes to turn from one side to the other.</summary>
    public const float TurnSeconds = 1.6f;

    public static SkyMaterial Sky { get; } = new("Title", Top: new Color(0.1f, 0.14f, 0.26f), Horizon: new Color(0.55f, 0.42f, 0.36f), Bottom: new Color(0.12f, 0.1f, 0.09f));

    private static readonly Color FlashColor = new(1f, 0.78f, 0.3f);
    private static readonly Color Ground = new(0.28f, 0.26f, 0.24f);

    /// <summary>The figures: a look, the weapon it holds and where it stands.</summary>
    private static readonly (ModelType Look, Model Weapon, Vector3 At)[] Figures =
    [
        (ModelType.CTA, Model.M4A1, new Vector3(-2.2f, 0f, 0.6f)),
        (ModelType.TEA, Model.AK47, new Vector3(0f, 0f, 0f)),
        (ModelType.TEB, Model.Shotgun, new Vector3(2.2f, 0f, 0.6f)),
    ];

    /// <summary>
    /// Only stores the callback; no object is created until the registry invokes it with the world
    /// to fill.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(Name, BuildIndex, (w, _) => Build(w));

    public static UITitle Build(World w)
    {
        var render = w.Render;
        render.Skybox = Sky;
        render.AmbientColor = new Color(0.35f, 0.35f, 0.42f);
        render.FogEnabled = true;
        // The fog takes the sky's horizon colour so that distant floor blends into the sky behind
        // it; a new horizon colour carries over by itself.
        render.FogColor = Sky.Horizon;
        render.FogDensity = 0.03f;
        var sun = new GameObject(w, "Sun");
        sun.Transform.EulerAngles = new Vector3(40f, -30f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = new Color(1f, 0.9f, 0.78f);
        render.Sun = light;

        var eye = new GameObject(w, "Main Camera") { Tag = "MainCamera" };
        // The camera looks towards +Z from z = -6.5, so the middle figure at z = 0 is 6.5 units
        // away along that axis and the outer two, at z = 0.6, stand slightly behind it at 7.1.
        eye.Transform.Position = new Vector3(0f, 1.7f, -6.5f);
        eye.Transform.LookAt(new Vector3(0f, 1.1f, 0f));
        eye.AddComponent<Camera>();

        var floor = new GameObject(w, "Floor");
        // The slab is 0.2 thick, so centring it at y = -0.1 puts its top at y = 0, the height the
        // figures' pivots stand at.
        floor.Transform.Position = new Vector3(0f, -0.1f, 0f);
        var renderer = floor.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box(new Vector3(30f, 0.2f, 30f));
        renderer.Color = Ground;

        var title = new GameObject(w, "UITitle").AddComponent<UITitle>();
        var animations = new BodyAnimations();
        var shot = ShotSound();
        for (var i = 0; i < Figures.Length; i++) title.models.Add(Figure(w, i, animations, shot));
        BuildUi(w, title);
        return title;
    }

    /// <summary>A body on a turning pivot, facing the camera, a weapon in its right hand.</summary>
    private static UITitle.TitleModel Figure(World w, int index, BodyAnimations animations, AudioClip shot)
    {
        // The index picks the row in Figures and, plus one, names the pivot, giving Figure1 to
        // Figure3.
        var (look, model, at) = Figures[index];
        var pivot = new GameObject(w, "Figure" + (index + 1));
        pivot.Transform.Position = at;
        var turn = pivot.AddComponent<TweenRotation>();
        // A yaw of 180 degrees faces -Z, towards the camera, so with TurnDegrees at 35 the pivot
        // swings between 145 and 215. The tween turns the pivot and not the body, which leaves the
        // body's own transforms to its animations.
        turn.From = new Vector3(0f, 180f - TurnDegrees, 0f);
        turn.To = new Vector3(0f, 180f + TurnDegrees, 0f);
        turn.Duration = TurnSeconds;
        turn.Curve = TweenCurve.EaseInOut;
        // Comes after the range, duration and curve are set, so the reset works from the final
        // values.
        turn.ResetToBeginning();

        var body = BodyBuilder.Build(w, look, pivot.Transform, animations.Rifle);
        // The weapon hangs from this hand and so follows the animated arm; the body is required to
        // have a part of this name.
        var hand = body.Transform.FindDeep(BodyParts.HandR)!;
        var weapon = new GameObject(WeaponName, hand);
        weapon.Transform.LocalPosition = WeaponTable.Of(model).ModelPos;
        // Builds only the visible boxes: unlike a weapon from WeaponTemplates, this one gets no
        // collider, rigid body or stats. The returned shape is needed below, since Muzzle is set
        // during this call.
        var shape = WeaponModels.Build(model, weapon.Transform);
        var flash = new GameObject(MuzzleFlashName, weapon.Transform);
        flash.Transform.LocalPosition = shape.Muzzle;
        var billboard = flash.AddComponent<Billboard>();
        billboard.Color = FlashColor;
        billboard.Size = 0.3f;
        // Starts switched off so no flash shows when the scene opens; UITitle receives the object
        // through muzzleFlash.
        flash.SetActive(false);
        var audio = weapon.AddComponent<AudioSource>();
        audio.Clip = shot;
        audio.Volume = 0.5f;

        return new UITitle.TitleModel
        {
            animator = body.GetComponent<Bolvane.Engine.Animation.Animator>(),
            weaponAudio = audio,
            muzzleFlash = flash,
            tweener = turn,
        };
    }

    private static void BuildUi(World w, UITitle title)
    {
        var root = new GameObject(w, UiRootName).AddComponent<UiRoot>();
        var name = Widget.Create<Label>(root.Transform, "Title");
        name.SetAnchor(UiAnchor.Top);
        name.Offset = new Vector2(0f, 40f);
        name.Size = new Vector2(600f, 80f);
        name.FontSize = 72f;
        name.Alignment = HorizontalAlign.Center;
        name.Shadow = true;
        name.Text = TitleText;

        (string Name, Action Press)[] buttons = [(PlayName, title.OnButtonPlay), (PrivacyName, title.OnButtonPrivacy), (QuitName, title.OnQuit)];
        for (var i = 0; i < buttons.Length; i++)
        {
            // The same string serves as the object's name and, further down, as the visible
            // caption, so changing one of the name constants changes both.
            var button = Widget.Create<Button>(root.Transform, buttons[i].Name);
            button.SetAnchor(UiAnchor.Bottom);
            button.Size = new Vector2(200f, 56f);
            // Offsets come out as -230, 0 and 230, centring the row with gaps of 30 between
            // buttons 200 wide. The 1 is the middle index of three entries, so another button
            // needs a new centre.
            button.Offset = new Vector2((i - 1) * 230f, -40f);
            var caption = Widget.Create<Label>(button.Transform, "Caption");
            caption.Stretch();
            caption.Alignment = HorizontalAlign.Center;
            caption.FontSize = 24f;
            caption.Text = buttons[i].Name;
            button.OnClick.Add(buttons[i].Press);
        }

        // Over the buttons: the privacy page, and the box that says when there is none.
        title.browser = InAppBrowserPanel.Build(root.Transform);
        title.box = GameScene.MessageBox(root.Transform);
    }

    /// <summary>A short crack of noise with a low thump under it.</summary>
    private static AudioClip ShotSound()
    {
        // The fixed seed gives the same noise on each run.
        var crack = Synth.Envelope(Synth.LowPass(Synth.Noise(0.18f, seed: 7, amplitude: 0.8f), 2400f), 0.002f, 0.12f);
        var thump = Synth.Envelope(Synth.Sweep(Waveform.Sine, 140f, 50f, 0.18f, amplitude: 0.6f), 0.002f, 0.15f);
        var mix = new float[crack.Length];
        // The amplitudes of 0.8 and 0.6 could add up to 1.4, so the sum is clamped to the -1 to 1
        // sample range. The crack sets the clip's length, and a shorter thump counts as silence
        // past its end.
        for (var i = 0; i < mix.Length; i++) mix[i] = Math.Clamp(crack[i] + (i < thump.Length ? thump[i] : 0f), -1f, 1f);
        return Synth.ToClip("TitleShot", mix);
    }
}
