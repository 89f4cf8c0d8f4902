/*
 * Builds the templates from which people, their guns, effects and dropped money are made.
 * MakeShared comes first, since Make points each person at its money, effects and sounds. A Kind
 * describes one sort of person, and Make turns it into an object with rig, physics, navigation,
 * animation, health and AI, calling GunModel for its weapons. The mission flag chooses between a
 * live object and a prefab for pooling, and the same choice is carried down to the child parts.
 * Two small behaviours support this: one retires effects and one follows the player.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.Core;
using OpenCity.Game.People;
using OpenCity.Game.Shop;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Scenes;

/// <summary>Retires a cloned effect (blood, muzzle flash) once it has played: back to its pool, or destroyed.</summary>
internal class PeopleEffect : Behaviour
{
    /// <summary>
    /// Read at the moment the object is enabled, so it has to be set before then; a later change
    /// does not move a release already scheduled.
    /// </summary>
    public float life_time = 1f;

    /// <summary>
    /// Scheduling on enable rather than once at creation gives a clone reused from a pool a new
    /// timer each time it is shown.
    /// </summary>
    protected override void OnEnable() => Scene.Release(Object, life_time);
}

/// <summary>Keeps its object (the population manager) where the player is, so placing happens around the player.</summary>
internal class KeepWithPlayer : Behaviour
{
    /// <summary>
    /// While this is null the object stays where it is.
    /// </summary>
    public SceneObject? player;

    protected override void Update()
    {
        // Copies the position alone, so the object does not turn with the player as a child would.
        if (player != null) Transform.Position = player.Transform.Position;
    }
}

/// <summary>The templates of the people of the city: their looks, rigs, parts, guns, effects and the money they drop.</summary>
internal static class PeopleTemplates
{
    /// <summary>
    /// Describes one sort of person for Make. The initial values stand for whatever a factory
    /// leaves out: Police sets no Health and gets 100, and Gangsters set no Bullets and get 12.
    /// </summary>
    public sealed class Kind
    {
        public string Name = "";
        public string Tag = "";
        public AI_Types Type;
        public int Health = 100;
        public int Price = 50;
        public HumanoidLook Look = new();
        /// <summary>
        /// Independent flags: both may be set, as for Thug, and with neither the person is unarmed.
        /// </summary>
        public bool Pistol, Rifle;
        public int GunDamage = 2;
        /// <summary>
        /// The pistol's count; GunModel doubles it for a rifle.
        /// </summary>
        public int Bullets = 12;
        public int Reloads = 2;
        public float ShootDistance = 25f;
    }

    /// <summary>
    /// Indexed modulo the length, so colours can be added or removed freely as long as one remains.
    /// </summary>
    private static readonly Color[] Shirts =
    {
        new(0.85f, 0.3f, 0.25f), new(0.3f, 0.6f, 0.35f), new(0.9f, 0.75f, 0.3f), new(0.55f, 0.35f, 0.7f),
        new(0.95f, 0.95f, 0.92f), new(0.3f, 0.55f, 0.85f),
    };
    private static readonly Color[] Trousers =
    {
        new(0.2f, 0.25f, 0.45f), new(0.35f, 0.3f, 0.25f), new(0.15f, 0.15f, 0.17f), new(0.55f, 0.5f, 0.42f),
    };
    private static readonly Color[] Skins =
    {
        new(0.96f, 0.8f, 0.69f), new(0.87f, 0.69f, 0.55f), new(0.63f, 0.45f, 0.32f), new(0.42f, 0.29f, 0.2f),
    };

    /// <summary>The civilians: varied clothes, skins and builds.</summary>
    public static IEnumerable<Kind> Civilians()
    {
        // Looks are derived from i, so they are the same on every enumeration. For i = 4: price
        // 80, the fifth shirt, the first trousers and skin, the second hair colour, a hat in the
        // first shirt colour, and height 0.94 + 0.1 = 1.04.
        for (int i = 0; i < 6; i++)
        {
            yield return new Kind
            {
                Name = "Civilian_" + i, Tag = EnemySubscribe.CivilianTag, Type = AI_Types.Civilian_AI, Health = 100, Price = 40 + 10 * i,
                Look = new HumanoidLook
                {
                    Shirt = Shirts[i % Shirts.Length], Trousers = Trousers[i % Trousers.Length], Skin = Skins[i % Skins.Length],
                    Hair = i % 3 == 0 ? new Color(0.1f, 0.08f, 0.06f) : i % 3 == 1 ? new Color(0.55f, 0.4f, 0.2f) : new Color(0.3f, 0.2f, 0.12f),
                    Headgear = i == 2 ? Headgear.Cap : i == 4 ? Headgear.Hat : Headgear.None,
                    HeadgearColor = Shirts[(i + 2) % Shirts.Length],
                    Height = 0.94f + 0.025f * i,
                },
            };
        }
    }

    /// <summary>
    /// An iterator, so each enumeration creates new Kind objects; changing one does not affect the
    /// next enumeration.
    /// </summary>
    public static IEnumerable<Kind> Gangsters()
    {
        yield return new Kind
        {
            Name = "Gangster_0", Tag = EnemySubscribe.GangsterTag, Type = AI_Types.Gangster_AI, Price = 120, Pistol = true, GunDamage = 3,
            Look = new HumanoidLook { Shirt = new Color(0.12f, 0.12f, 0.14f), Trousers = new Color(0.2f, 0.2f, 0.24f), Bandana = new Color(0.8f, 0.1f, 0.1f), Skin = Skins[2] },
        };
        yield return new Kind
        {
            Name = "Gangster_1", Tag = EnemySubscribe.GangsterTag, Type = AI_Types.Gangster_AI, Price = 150, Pistol = true, GunDamage = 3,
            Look = new HumanoidLook { Shirt = new Color(0.25f, 0.1f, 0.35f), Trousers = new Color(0.12f, 0.12f, 0.14f), Bandana = new Color(0.15f, 0.3f, 0.8f), Skin = Skins[1] },
        };
    }

    /// <summary>
    /// Carries the gangster tag but its own AI type, so code that checks the tag treats both alike
    /// while code that checks the type can tell them apart. It has two guns: 20 bullets for the
    /// pistol and 40 for the rifle.
    /// </summary>
    public static Kind Thug() => new()
    {
        Name = "Thug", Tag = EnemySubscribe.GangsterTag, Type = AI_Types.Thugs_AI, Health = 100, Price = 200, Rifle = true, Pistol = true, GunDamage = 2, Bullets = 20,
        Look = new HumanoidLook { Shirt = new Color(0.35f, 0.32f, 0.22f), Trousers = new Color(0.18f, 0.2f, 0.14f), Bandana = new Color(0.1f, 0.1f, 0.1f), Skin = Skins[3], Height = 1.06f },
    };

    public static Kind Police() => new()
    {
        Name = "Police", Tag = EnemySubscribe.PoliceTag, Type = AI_Types.Police_AI, Price = 100, Pistol = true, GunDamage = 2, Bullets = 12, Reloads = 3,
        Look = new HumanoidLook
        {
            Shirt = new Color(0.16f, 0.24f, 0.5f), Trousers = new Color(0.1f, 0.12f, 0.25f), Vest = new Color(0.12f, 0.14f, 0.2f),
            Headgear = Headgear.Cap, HeadgearColor = new Color(0.1f, 0.14f, 0.32f),
        },
    };

    /// <summary>
    /// Rifle only, so Bullets = 30 becomes 60 in the gun, and the shooting distance is 35 instead
    /// of the default 25.
    /// </summary>
    public static Kind Soldier() => new()
    {
        Name = "Soldier", Tag = EnemySubscribe.ArmyTag, Type = AI_Types.Army_AI, Health = 100, Price = 250, Rifle = true, GunDamage = 3, Bullets = 30, Reloads = 3, ShootDistance = 35f,
        Look = new HumanoidLook
        {
            Shirt = new Color(0.3f, 0.36f, 0.2f), Trousers = new Color(0.26f, 0.3f, 0.18f), Vest = new Color(0.22f, 0.26f, 0.14f),
            Headgear = Headgear.Helmet, HeadgearColor = new Color(0.24f, 0.28f, 0.16f), Height = 1.04f,
        },
    };

    /// <summary>A money pick-up tagged "Money", with a trigger the player's volume picks up; it removes itself after 15 s.</summary>
    public static SceneObject Money(Scene scene)
    {
        var m = scene.CreatePrefab("Money_Pickup");
        m.Tag = Tags.Money;
        var col = m.AddComponent<SphereCollider>();
        // Wider than the visible box, which is 0.35 at its longest, so the player need not touch
        // the note itself.
        col.Radius = 0.6f;
        col.Center = new Vector3(0, 0.3f, 0);
        col.IsTrigger = true;
        var r = m.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Box;
        r.Size = new Vector3(0.35f, 0.12f, 0.22f);
        r.Offset = new Vector3(0, 0.1f, 0);
        r.Material = new Material(new Color(0.3f, 0.75f, 0.3f));
        var fx = m.AddComponent<ParticleEffect>();
        fx.Kind = EffectKind.Money;
        fx.Color = new Color(0.95f, 0.85f, 0.3f);
        fx.Loop = true;
        m.AddComponent<money_spawned_for_player>();
        return m;
    }

    /// <summary>
    /// Makes a prefab that plays one effect and retires itself; callers clone it and need no
    /// clean-up of their own.
    /// </summary>
    public static SceneObject Effect(Scene scene, string name, int kind, Color color, float size, float life)
    {
        var e = scene.CreatePrefab(name);
        var fx = e.AddComponent<ParticleEffect>();
        fx.Kind = kind;
        fx.Color = color;
        fx.Size = size;
        // Ends at 80 percent of the object's life, so the effect is over before the release: a
        // life of 1 gives a duration of 0.8.
        fx.Duration = life * 0.8f;
        e.AddComponent<PeopleEffect>().life_time = life;
        return e;
    }

    /// <summary>
    /// A person's muzzle flash, cloned onto the muzzle at each shot, with a puff of gun smoke that leaves
    /// the gun when it shows (<see cref="null_parent"/>) and hangs where the shot was fired.
    /// </summary>
    private static SceneObject MuzzleWithSmoke(Scene scene)
    {
        var flash = Effect(scene, "Muzzle_Flash", EffectKind.MuzzleFlash, new Color(1f, 0.8f, 0.35f), 0.35f, 0.12f);
        var smoke = scene.CreateObject("gun_smoke", flash.Transform);
        var fx = smoke.AddComponent<ParticleEffect>();
        fx.Kind = EffectKind.Smoke;
        fx.Color = new Color(0.75f, 0.75f, 0.72f, 0.35f);
        fx.Size = 0.3f;
        fx.Duration = 0.7f;
        // Outlasts the flash, whose life is 0.12, so the smoke needs this release timer of its own
        // once it has left the gun.
        smoke.AddComponent<PeopleEffect>().life_time = 0.9f;
        smoke.AddComponent<null_parent>();
        return flash;
    }

    /// <summary>Shared pieces every person template points at.</summary>
    public sealed class Shared
    {
        public SceneObject Money = null!;
        public SceneObject Blood = null!;
        public SceneObject CarSparks = null!;
        public SceneObject Muzzle = null!;
        /// <summary>
        /// Holds null clips until MakeSharedParts replaces it with the loaded set.
        /// </summary>
        public PeopleSounds Sounds = new();
    }

    /// <summary>
    /// Installs the game content on the host, then builds the pieces. Each call creates another set
    /// of prefabs, so keep the result and pass it to every Make that should share them.
    /// </summary>
    public static Shared MakeShared(Scene scene)
    {
        GameContent.Install(scene.Host);
        return MakeSharedParts(scene);
    }

    private static Shared MakeSharedParts(Scene scene) => new()
    {
        Money = Money(scene),
        Blood = Effect(scene, "Blood_Impact", EffectKind.Blood, new Color(0.6f, 0.05f, 0.05f), 0.5f, 1f),
        CarSparks = Effect(scene, "Car_Impact", EffectKind.Sparks, new Color(1f, 0.85f, 0.4f), 0.4f, 0.6f),
        Muzzle = MuzzleWithSmoke(scene),
        Sounds = PeopleSounds.Make(),
    };

    /// <summary>Where pooled people wait before they are first placed.</summary>
    public static readonly Vector3 PoolPark = new(0f, -400f, 0f);

    /// <summary>Builds one person template (outside the live scene).</summary>
    public static SceneObject Make(Scene scene, Kind k, Shared s, bool mission = false, Vector3 at = default)
    {
        // A mission person is a live object standing at the given place; otherwise a prefab is
        // made and the at argument has no effect.
        var o = mission ? scene.CreateObject(k.Name, at) : scene.CreatePrefab(k.Name);
        // Pool clones wake where their template stands, for the one frame before they rest: out of everyone's way.
        if (!mission) o.Transform.Position = PoolPark;
        o.Tag = k.Tag;
        // A layer index, unlike the bit mask in Enemy_Layer below. It is set before the guns are
        // made because GunModel copies it.
        o.Layer = Layers.Enemy;
        // The returned skeleton supplies the hands and feet used for melee further down and the
        // bone that holds the guns.
        var sk = HumanoidRig.Build(o, k.Look);
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 70f;
        var cap = o.AddComponent<CapsuleCollider>();
        // Scales collider and agent with the look: a height of 1.04 gives 1.872. Placing the
        // centre at half of that puts the capsule's bottom at the object's origin, at the feet.
        float h = 1.8f * k.Look.Height;
        cap.Radius = 0.3f;
        cap.Height = h;
        cap.Center = new Vector3(0, h * 0.5f, 0);
        var agent = o.AddComponent<NavMeshAgent>();
        agent.Radius = 0.35f;
        agent.Height = h;
        // Navigation may use the road, while GroundLayer below leaves the road out.
        agent.AreaMask = NavAreas.Sidewalk | NavAreas.Park | NavAreas.Crossing | NavAreas.Road;
        agent.Acceleration = 6f;
        var anim = o.AddComponent<Animator>();
        anim.Controller = PeopleAnimation.Controller;
        var src = o.AddComponent<AudioSource>();
        src.SpatialBlend = 1f;
        src.MaxDistance = 45f;
        o.AddComponent<RagdollRig>().BoneLayer = Layers.RagdollLayer;
        var health = o.AddComponent<Generic_Health_System>();
        health.health = k.Health;
        health.money_pay_off = s.Money;
        var rag = o.AddComponent<RagdollHelper>();
        rag.human_collide_car = s.Sounds.CarHit;
        var e = o.AddComponent<EnemySubscribe>();
        e.types_of_ai = k.Type;
        e.how_much_it_can_pay = k.Price;
        e.mission_enemy = mission;
        e.distance_to_shoot = k.ShootDistance;
        e.GroundLayer = NavAreas.Sidewalk | NavAreas.Park | NavAreas.Crossing;
        // Shifted into a mask with the single bit of the enemy layer, since the field takes a mask
        // and not an index.
        e.Enemy_Layer = 1 << Layers.Enemy;
        e.blood_impact = s.Blood;
        e.car_blood_impact = s.CarSparks;
        s.Sounds.Apply(e);
        e.TP_character_ai = new ThirdPersonChAI
        {
            m_MovingTurnSpeed = 360f, m_StationaryTurnSpeed = 180f, m_JumpPower = 6f, m_GravityMultiplier = 2f,
            m_RunCycleLegOffset = 0.2f, m_MoveSpeedMultiplier = 1f, m_AnimSpeedMultiplier = 1f, m_GroundCheckDistance = 0.3f,
        };
        e.Left_hand = sk.Get(HumanBone.LeftHand);
        e.Right_hand = sk.Get(HumanBone.RightHand);
        e.Left_foot = sk.Get(HumanBone.LeftFoot);
        e.Right_foot = sk.Get(HumanBone.RightFoot);
        // Follows the same live or prefab choice as the person it hangs on.
        var bloodObj = mission ? scene.CreateObject("Melee_Blood", o.Transform) : scene.CreatePrefab("Melee_Blood", o.Transform);
        var mb = bloodObj.AddComponent<ParticleEffect>();
        mb.Kind = EffectKind.Blood;
        mb.Color = new Color(0.6f, 0.05f, 0.05f);
        // Keeps the blood from playing whenever the person is enabled; it has to be started
        // through melee_blood.
        mb.PlayOnEnable = false;
        e.melee_blood = mb;

        // The pistol goes in first, so with two guns it is index 0 and the rifle index 1. An
        // unarmed person gets an empty array rather than null.
        var guns = new List<ShootingAI>(2);
        if (k.Pistol) guns.Add(GunModel(scene, o, sk, PeopleAnimation.PistolGun, true, k, s, mission));
        if (k.Rifle) guns.Add(GunModel(scene, o, sk, PeopleAnimation.RifleGun, false, k, s, mission));
        e.ai_shooting = guns.ToArray();
        return o;
    }

    /// <summary>
    /// Builds a simple box gun in the person's hand and returns the shooting data that refers to
    /// it. The small flag picks the pistol's sizes, sound and bullet count over the rifle's.
    /// </summary>
    private static ShootingAI GunModel(Scene scene, SceneObject person, HumanoidSkeleton sk, string name, bool small, Kind k, Shared s, bool live)
    {
        // Falls back to the person's own transform if the rig has no right hand, so the gun still
        // has a parent.
        var hand = sk.Get(HumanBone.RightHand) ?? person.Transform;
        var g = live ? scene.CreateObject(name, hand) : scene.CreatePrefab(name, hand);
        g.Layer = person.Layer;
        g.Transform.SetLocalPositionAndRotation(new Vector3(0, -0.1f, small ? 0.06f : 0.2f), Quaternion.Identity);
        var r = g.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Box;
        r.Size = small ? new Vector3(0.04f, 0.1f, 0.18f) : new Vector3(0.05f, 0.1f, 0.75f);
        r.Material = new Material(new Color(0.1f, 0.1f, 0.11f));
        var muzzle = live ? scene.CreateObject("Muzzle", g.Transform) : scene.CreatePrefab("Muzzle", g.Transform);
        // Just beyond the front of the box: half the length is 0.09 for the pistol and 0.375 for
        // the rifle, against 0.1 and 0.4 here.
        muzzle.Transform.LocalPosition = new Vector3(0, 0.02f, small ? 0.1f : 0.4f);
        // Guns start hidden, so the gun has to be activated before it shows.
        g.SetActive(false);
        // Damage and reloads are the same for both guns of a person. The muzzle effect is the
        // shared prefab, while the place it appears belongs to this gun.
        return new ShootingAI
        {
            Gun_object = g, gun_bullets = small ? k.Bullets : k.Bullets * 2, gun_damage = k.GunDamage, small_gun = small, big_gun = !small,
            gun_shoot_sound = small ? s.Sounds.Pistol : s.Sounds.Rifle, gun_reload_sound = s.Sounds.Reload,
            muzzleeffect = s.Muzzle, muzzle_effect_place = muzzle, max_reload = k.Reloads,
        };
    }
}
