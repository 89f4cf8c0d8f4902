/*
 * Assembles the playable character in a scene: the physical body, the third-person camera that
 * looks at it, and its weapons. Build works in dependency order, because the controller is handed
 * references to the body's bones and to the camera parts, and the sounds and guns are then stored
 * on that controller. One gun table feeds the animation controller, the models in the hand and the
 * pick-ups on the ground. A pick-up says which gun it is through its trigger's name and tag, which
 * the pick-up labels also read. PickUpSpin afterwards animates each floating model frame by frame.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.Core;
using OpenCity.Game.People;
using OpenCity.Game.Player;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Scenes;

/// <summary>
/// Builds the player character: body, rig and animation, the controller with its motor and user
/// control, the orbit camera rig with its 3-D crosshair, the weapons in the right hand and the
/// gun pick-ups around the start.
/// </summary>
internal static class PlayerBuilder
{
    /// <summary>
    /// The handles Build returns. The fields are declared non-null but hold null until Build
    /// assigns them, so an instance made elsewhere is not usable as it stands.
    /// </summary>
    public sealed class Built
    {
        public SceneObject Player = null!;
        public Player_Tps_Controller Controller = null!;
        public ThirdPersonCharacter Motor = null!;
        public FreeLookCam Rig = null!;
        public SceneObject Pivot = null!;
        public Camera Camera = null!;
        public SceneObject CrossHair = null!;
        /// <summary>
        /// In the order of GunsTable.Rows, holding each pick-up's root and not its trigger. Stays
        /// empty when Build is called with withGuns false.
        /// </summary>
        public readonly List<SceneObject> PickUps = new();
    }

    /// <summary>
    /// The start point is where the feet go, since the body's colliders are centred above the
    /// player's origin. The heading is in degrees about the vertical axis and is given to both the
    /// player and the camera rig, so the view begins behind the character. With withGuns false,
    /// neither the controller's guns nor the pick-ups are made.
    /// </summary>
    public static Built Build(Scene scene, Vector3 start, float headingDegrees = 0f, bool withGuns = true)
    {
        GameContent.Install(scene.Host);
        var b = new Built();
        var player = scene.CreateObject("Player");
        player.Tag = Tags.Player;
        player.Layer = Layers.Player;
        player.Transform.SetPositionAndRotation(start, Rotations.Euler(0f, headingDegrees, 0f));
        b.Player = player;

        var rb = player.AddComponent<Rigidbody>();
        rb.Mass = 70f;
        // Physics may push the body but not tip it over; turning is left to code that sets the
        // rotation.
        rb.Constraints = BodyConstraints.FreezeRotation;
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        // Half of the 1.8 height, so the capsule spans 0 to 1.8 metres and its bottom rests at the
        // player's origin. Changing the height means changing this too.
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        // Without friction the capsule slides along a wall it is pressed against instead of
        // clinging to it.
        capsule.Friction = 0f;
        // The player's own trigger volume: pick-ups, money and car entry volumes are heard through it.
        var volume = player.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        // A pick-up's trigger has radius 0.8 and the same 0.9 height above its base, so on level
        // ground the two volumes meet once the player is within 0.7 + 0.8 = 1.5 metres of it.
        volume.Radius = 0.7f;
        volume.Center = new Vector3(0f, 0.9f, 0f);

        var skeleton = HumanoidRig.Build(player, new HumanoidLook
        {
            Shirt = new Color(0.85f, 0.85f, 0.82f),
            Trousers = new Color(0.16f, 0.22f, 0.4f),
            Hair = new Color(0.1f, 0.07f, 0.05f),
        });
        var animator = player.AddComponent<Animator>();
        animator.Controller = PlayerAnimation.Build(GunsTable.Anims());

        var motor = player.AddComponent<ThirdPersonCharacter>();
        motor.m_JumpPower = 6f;
        motor.m_GroundCheckDistance = 0.45f;
        b.Motor = motor;
        player.AddComponent<ThirdPersonUserControl>();
        player.AddComponent<RagdollHelper>();
        var agent = player.AddComponent<NavMeshAgent>();
        // Starts switched off, so that path following does not compete with the motor for the same
        // body.
        agent.Enabled = false;
        agent.Speed = 1.6f;
        player.AddComponent<NavMeshObstacle>().Size = new Vector3(0.6f, 1.8f, 0.6f);

        var src1 = player.AddComponent<AudioSource>();
        src1.SpatialBlend = 0f;
        var src2 = player.AddComponent<AudioSource>();
        src2.SpatialBlend = 0f;

        // A child object, so that this wider 2.5 metre volume moves with the player yet carries
        // its own tag and layer, distinct from those of the body.
        var near = scene.CreateObject("near_player", player.Transform);
        near.Tag = Tags.NearPlayer;
        near.Layer = Layers.Trigger;
        var nearVol = near.AddComponent<SphereCollider>();
        nearVol.IsTrigger = true;
        nearVol.Radius = 2.5f;
        nearVol.Center = new Vector3(0f, 1f, 0f);

        // ----- camera rig: root (the rig) / pivot / camera / 3-D crosshair -----
        var rigObj = scene.CreateObject("FreeLookCameraRig");
        // The rig is not parented to the player, so the character can turn without dragging the
        // view round with it.
        rigObj.Transform.SetPositionAndRotation(start, Rotations.Euler(0f, headingDegrees, 0f));
        var pivot = scene.CreateObject("Pivot", rigObj.Transform);
        pivot.Transform.LocalPosition = new Vector3(0f, 1.65f, 0f);
        var camObj = scene.CreateObject("MainCamera", pivot.Transform);
        camObj.Tag = Tags.MainCamera;
        // Over the right shoulder: 0.55 to the side, 3.2 behind the pivot, and 1.65 + 0.2 = 1.85
        // metres above the rig's origin.
        camObj.Transform.LocalPosition = new Vector3(0.55f, 0.2f, -3.2f);
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = 65f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 450f;
        var guard = camObj.AddComponent<CameraWallGuard>();
        var shaker = camObj.AddComponent<camera_shake_effect_action>();
        var rig = rigObj.AddComponent<FreeLookCam>();
        rig.m_UpdateType = 1;
        // Mouse look works from the first frame of play; the pointer is freed for the death panel.
        rig.m_LockCursor = true;
        rig.m_MoveSpeed = 6f;
        rig.m_TurnSmoothing = 18f;
        rig.m_TiltMax = 50f;
        rig.m_TiltMin = 35f;
        rig.m_TurnSpeed = 1.5f;
        rig.lineOfSightMask = Layers.Mask(Layers.Buildings, Layers.Default);
        b.Rig = rig;
        b.Pivot = pivot;
        b.Camera = camera;

        var cross = scene.CreateObject("CrossHair", camObj.Transform);
        // Being a child of the camera, the crosshair stays on the centre line of the view, 70
        // metres out and well inside the 450 metre far plane.
        cross.Transform.LocalPosition = new Vector3(0f, 0f, 70f);
        cross.AddComponent<CrossHair>();
        b.CrossHair = cross;

        // ----- the controller -----
        var ctl = player.AddComponent<Player_Tps_Controller>();
        b.Controller = ctl;
        // The guard was added along with the camera, before the controller existed, so its link
        // can only be made here.
        guard.player = ctl;
        ctl.camera_pivot = pivot;
        ctl.main_cam = camera;
        ctl.crosshair = cross.Transform;
        ctl.shakeit = shaker;
        ctl.audio_source = src1;
        ctl.audio_source2 = src2;
        ctl.player_health = 100f;
        ctl.player_stamina = 100f;
        ctl.buy_price_health_storething = 2000;
        ctl.buy_price_stamina_storething = 1500;
        ctl.player_health_increment_storething = 20;
        ctl.player_stamina_increment_storething = 20;
        ctl.price_combo_2 = 5000;
        ctl.price_combo_3 = 9000;
        ctl.how_much_person_can_pay = 50;
        // Ends up null if the skeleton has no chest bone or the chest has no renderer.
        ctl.Player_render = skeleton.Get(HumanBone.Chest)?.Object.GetComponent<MeshRenderer>();
        // The Player and Trigger layers are left out, so a shot tested against this mask passes
        // over the player's own body and the trigger volumes of pick-ups. A new kind of target
        // must have its layer added here to be hit.
        ctl.layer_to_shoot = Layers.Mask(Layers.Default, Layers.Enemy, Layers.Buildings, Layers.Vehicle, Layers.FiveStarCop, Layers.Props, Layers.Ground);

        ctl.Left_hand = skeleton.Get(HumanBone.LeftHand);
        ctl.Right_hand = skeleton.Get(HumanBone.RightHand);
        ctl.Left_foot = skeleton.Get(HumanBone.LeftFoot);
        ctl.Right_foot = skeleton.Get(HumanBone.RightFoot);

        var blood = scene.CreateObject("melee_blood");
        var bloodFx = blood.AddComponent<ParticleEffect>();
        bloodFx.Kind = EffectKind.Blood;
        // Unlike the effects made by EffectTemplate, this is one live object in the scene, with no
        // lifetime component to remove it, so it must not play by itself when it is created.
        bloodFx.PlayOnEnable = false;
        bloodFx.Duration = 0.4f;
        bloodFx.Size = 0.5f;
        ctl.melee_blood = bloodFx;

        ctl.blood_impact = EffectTemplate(scene, "blood_impact", EffectKind.Blood, new Color(0.6f, 0.02f, 0.02f), 0.5f, 0.6f);
        ctl.car_collide_particle = EffectTemplate(scene, "car_collide_particle", EffectKind.Sparks, new Color(1f, 0.85f, 0.4f), 0.35f, 0.5f);

        SoundsFor(ctl);

        if (withGuns) AddGuns(scene, b, skeleton);
        return b;
    }

    /// <summary>A template effect that removes its clone once played.</summary>
    public static SceneObject EffectTemplate(Scene scene, string name, int kind, Color color, float duration, float size)
    {
        var t = scene.CreatePrefab(name);
        var fx = t.AddComponent<ParticleEffect>();
        fx.Kind = kind;
        fx.Color = color;
        fx.Duration = duration;
        fx.Size = size;
        // The clone outlives its effect by 0.2 seconds so that it is not cut short: a muzzle flash
        // of 0.06 seconds is removed after 0.26.
        t.AddComponent<EffectLifetime>().lifetime = duration + 0.2f;
        return t;
    }

    private static void SoundsFor(Player_Tps_Controller ctl)
    {
        ctl.walk_sound = GameSounds.Get("step_1");
        ctl.walk_sound2 = GameSounds.Get("step_2");
        ctl.jump_start_sound = GameSounds.Get("jump");
        ctl.pickup_sound_effect = GameSounds.Get("pickup");
        ctl.blood_impact_sound = GameSounds.Get("flesh_hit");
        ctl.car_collide_sound = GameSounds.Get("metal_hit");
        ctl.left_punch_idle_audio = GameSounds.Get("swing_1");
        ctl.right_punch_idle_audio = GameSounds.Get("swing_2");
        ctl.left_kick_idle_audio = GameSounds.Get("swing_3");
        ctl.right_kick_idle_audio = GameSounds.Get("swing_4");
        ctl.left_punch_hit_audio = GameSounds.Get("punch_1");
        ctl.right_punch_hit_audio = GameSounds.Get("punch_2");
        ctl.left_kick_hit_audio = GameSounds.Get("kick_1");
        ctl.right_kick_hit_audio = GameSounds.Get("kick_2");
        ctl.Slowmotion_soundeffect = GameSounds.Get("slowmo");
        ctl.button_sound_1 = GameSounds.Get("click");
        ctl.button_sound_2 = GameSounds.Get("click");
        ctl.button_sound_3 = GameSounds.Get("click");
    }

    /// <summary>
    /// Relies on the player and controller already being set in the Built. Makes two separate
    /// models per table row, one hidden in the hand and one on the ground.
    /// </summary>
    private static void AddGuns(Scene scene, Built b, HumanoidSkeleton skeleton)
    {
        // If the skeleton has no right hand, the guns hang from the player's own transform
        // instead.
        var hand = skeleton.Get(HumanBone.RightHand) ?? b.Player.Transform;
        var ctl = b.Controller;
        var guns = new Guns[GunsTable.Rows.Length];
        for (int i = 0; i < guns.Length; i++)
        {
            var r = GunsTable.Rows[i];
            var model = GunModel(scene, r, hand, true);
            var muzzlePlace = scene.CreateObject("muzzle", model.Transform);
            // The model lies along +Z, so the row's length puts this point at the tip of the
            // barrel, where the flash belongs.
            muzzlePlace.Transform.LocalPosition = new Vector3(0f, 0.04f, r.Length);
            var e = GunsTable.Entry(r);
            e.Gun = model;
            e.muzzleEffectPlace = muzzlePlace;
            e.muzzle_Effect = EffectTemplate(scene, "muzzle_" + r.Name, EffectKind.MuzzleFlash, new Color(1f, 0.8f, 0.35f), 0.06f, r.Big ? 0.45f : 0.3f);
            e.fire_sound = GameSounds.Get(r.FireSound);
            e.reload_sound = GameSounds.Get(r.ReloadSound);
            guns[i] = e;
            // Each weapon starts hidden; otherwise the whole table would show in the hand at once.
            model.SetActive(false);
        }
        ctl.guns = guns;

        // Gun pick-ups in a ring around the start.
        var start = b.Player.Transform.Position;
        for (int i = 0; i < GunsTable.Rows.Length; i++)
        {
            var r = GunsTable.Rows[i];
            float ang = i * MathF.PI * 2f / GunsTable.Rows.Length;
            // An oval, 6 metres to each side and 3 in depth, centred 4 metres along +Z from the
            // start. The first gun lies at (6, 0, 4) and one a quarter of the way round at (0, 0,
            // 7). The offsets follow the world axes and ignore the player's heading.
            var at = start + new Vector3(MathF.Cos(ang) * 6f, 0f, 4f + MathF.Sin(ang) * 3f);
            b.PickUps.Add(PickUp(scene, r, at));
        }
    }

    /// <summary>A weapon model along +Z (see <see cref="GunModels"/>). Held in the hand, pointing forward.</summary>
    private static SceneObject GunModel(Scene scene, GunsTable.Row r, Transform parent, bool inHand)
    {
        var model = scene.CreateObject(r.Name, parent);
        // The hand hangs along -Y in its rest frame; a gun held in it points along the hand's forward turned down.
        if (inHand) model.Transform.SetLocalPositionAndRotation(new Vector3(0f, -0.08f, 0.02f), Rotations.Euler(90f, 0f, 0f));
        GunModels.Dress(model, r);
        return model;
    }

    /// <summary>How much larger a gun lying as a pick-up is drawn than the one in the hand.</summary>
    public const float PickUpScale = 2f;

    /// <summary>A pick-up: a parent with the floating model and a child trigger named like the weapon.</summary>
    public static SceneObject PickUp(Scene scene, GunsTable.Row r, Vector3 at)
    {
        // The root stays unscaled on the ground, and only the model below it is enlarged, so the
        // trigger radius and the glow keep their sizes in metres. The pick-up labels place their
        // text above this root, reaching it as the trigger's parent.
        var root = scene.CreateObject("pickup_" + r.Name);
        root.Transform.Position = at;
        var model = GunModel(scene, r, root.Transform, false);
        // Renamed so that the plain gun name belongs to the trigger alone.
        model.Name = r.Name + "_display";
        model.Transform.SetLocalPositionAndRotation(new Vector3(0f, 0.9f, 0f), Quaternion.Identity);
        // Twice the size of the one in the hand, so its shape reads from across the street.
        model.Transform.LocalScale = new Vector3(PickUpScale);
        model.AddComponent<PickUpSpin>();
        // The floating gun shines a little and its body throws a shadow; a soft warm glow lies on the ground under it.
        var parts = model.GetComponentsInChildren<MeshRenderer>();
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i].Glow = 0.35f;
            // One blob for the first part stands for the whole gun; one for each part would pile
            // up several shadows.
            parts[i].BlobShadow = i == 0;
        }
        var glow = root.AddComponent<MeshRenderer>();
        glow.Shape = PrimitiveShape.Plane;
        glow.Size = new Vector3(2.2f, 1f, 2.2f);
        // Raised slightly so the glow does not flicker against the ground in the same plane.
        glow.Offset = new Vector3(0f, 0.07f, 0f);
        glow.Material = new Material(new Color(1f, 0.78f, 0.3f, 0.75f), "glow") { Unlit = true };
        // This name is data: the pick-up labels show it and compare it with the gun in hand to
        // choose their hint, so it must stay exactly the row's name.
        var trig = scene.CreateObject(r.Name, root.Transform);
        trig.Tag = r.Big ? Tags.PickableRifles : Tags.PickableGuns;
        trig.Layer = Layers.Trigger;
        trig.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        var c = trig.AddComponent<SphereCollider>();
        c.IsTrigger = true;
        c.Radius = 0.8f;
        return root;
    }
}

/// <summary>Turns and bobs a pick-up's model so it catches the eye.</summary>
internal class PickUpSpin : Behaviour
{
    public float degreesPerSecond = 90f;
    /// <summary>
    /// Seconds of play since the pick-up began to move; both the turn and the bob are computed from
    /// it, so neither drifts.
    /// </summary>
    private float _phase;

    protected override void Update()
    {
        _phase += Time.DeltaTime;
        var t = Transform;
        t.LocalRotation = Rotations.Euler(0f, _phase * degreesPerSecond, 0f);
        // Replaces the local position outright, so the 0.9 must match the height set in PickUp.
        // The model moves between 0.82 and 0.98 metres, one bob taking 2π / 2.5, about 2.5
        // seconds, while a full turn at 90 degrees per second takes 4. The trigger is a sibling
        // and stays still.
        t.LocalPosition = new Vector3(0f, 0.9f + 0.08f * MathF.Sin(_phase * 2.5f), 0f);
    }
}
