using System.Numerics;
using Bolvane.Engine.Audio;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Game.Content.Bodies;
using Bolvane.Game.Content.Sounds;
using Bolvane.Game.Content.Weapons;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Player;
using Bolvane.Game.Weapons;
using BodyModel = Bolvane.Game.Player.Model;

namespace Bolvane.Game.Content;

/// <summary>
/// The networked player object: the player entity with its movement synchronisation, inventory and
/// character controller, the animation controller, and under "Models" one box body per look, each with a
/// hit box on its six struck parts and a knife in its right hand; "CameraTarget" is the point the camera follows.
/// </summary>
public static class PlayerTemplate
{
    public const string Name = "Player";
    public const string ModelsName = "Models";
    public const string CameraTargetName = "CameraTarget";
    public const string KnifeBloodName = "KnifeBlood";
    public const string VoiceName = "Voice";

    /// <summary>Over the right shoulder, at head height.</summary>
    public static readonly Vector3 CameraTargetAt = new(0.5f, 1.4f, 0f);

    /// <summary>Damage of one knife strike.</summary>
    public const int KnifePower = 50;

    public static void Register(World world) => world.Templates.Register(Name, Build);

    /// <summary>Builds one player object at the world's origin.</summary>
    public static GameObject Build(World world)
    {
        GameObject root = null!;
        world.Build(() =>
        {
            // Shots and the aim go through the body's capsule to the hit boxes inside it.
            root = new GameObject(world, Name) { Layer = Weapon.IgnoredLayer };
            root.AddComponent<Bolvane.Net.NetworkIdentity>();
            var player = root.AddComponent<SkirmPlayer>();
            root.AddComponent<SkirmNetworkTransform>();
            player.characterController = root.AddComponent<CharacterController>();
            player.characterController.Radius = 0.4f;
            player.characterController.Height = BodyBuilder.Height;
            player.inventory = root.AddComponent<Inventory>();
            player.inventory.weaponsPrefabs = [.. WeaponTable.All.Select(stats => stats.Model.ToString())];

            var animations = new BodyAnimations();
            var animation = root.AddComponent<AnimationController>();
            animation.player = player;
            animation.rifleAnimatorController = animations.Rifle;
            animation.overrideAnimatorAssault = animations.Assault;
            animation.overrideAnimatorHandgun = animations.Handgun;
            animation.overrideAnimatorKnife = animations.Knife;
            animation.overrideAnimatorMachinegun = animations.Machinegun;
            var sounds = SoundBank.Of(world);
            var voice = root.AddComponent<AudioSource>();
            voice.Spatial = true;
            animation.audioSource = voice;
            animation.footSteps = [.. sounds.FootSteps];
            var harm = root.AddComponent<PlayerSounds>();
            harm.player = player;
            // Its own source at the chest, so a cry does not hold back the steps.
            var chest = new GameObject(VoiceName, root.Transform);
            chest.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
            harm.audioSource = chest.AddComponent<AudioSource>();
            harm.audioSource.Spatial = true;
            harm.audioHit = sounds.Hit;
            harm.audioDeath = sounds.Death;

            var models = new GameObject(ModelsName, root.Transform);
            var modelController = models.AddComponent<ModelController>();
            modelController.models = [.. Enum.GetValues<ModelType>().Select(look => Body(world, look, models.Transform, player, animation, animations))];
            modelController.model = modelController.models[0];
            animation.modelController = modelController;
            // The same spray as a shot's, under a name of its own: the knives of all the bodies share it.
            var knifeBlood = WeaponTemplates.BloodSpray(root.Transform, KnifeBloodName);
            foreach (var m in modelController.models) m.knife!.hitEffectBlood = knifeBlood;

            new GameObject(CameraTargetName, root.Transform).Transform.LocalPosition = CameraTargetAt;

            player.models = models;
            player.modelController = modelController;
            player.animationController = animation;
            player.body = new PlayerBody(modelController, animation);
        });
        return root;
    }

    private static BodyModel Body(World world, ModelType look, Transform parent, SkirmPlayer player, AnimationController animation, BodyAnimations animations)
    {
        var body = BodyBuilder.Build(world, look, parent, animations.Handgun);
        foreach (var (part, type) in BodyParts.HitBoxes)
        {
            var hitBox = Find(body, part).GameObject.AddComponent<HitBox>();
            hitBox.player = player;
            hitBox.type = type;
        }
        var knife = Find(body, BodyParts.Knife).GameObject.AddComponent<Knife>();
        knife.player = player;
        knife.power = KnifePower;
        knife.GameObject.AddComponent<AudioSource>().Spatial = true;
        var sounds = SoundBank.Of(world);
        knife.audioSlash = sounds.KnifeSlash;
        knife.audioHit = sounds.KnifeHit;

        var model = body.AddComponent<BodyModel>();
        model.type = look;
        model.animationController = animation;
        model.knife = knife;
        model.handR = Find(body, BodyParts.HandR);
        model.handL = Find(body, BodyParts.HandL);
        model.hudText = Find(body, BodyParts.HudText);
        return model;
    }

    private static Transform Find(GameObject body, string part) =>
        body.Transform.FindDeep(part) ?? throw new InvalidOperationException($"PlayerTemplate::Build: body has no part {part}");
}
