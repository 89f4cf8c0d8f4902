using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.People;
using OpenCity.Game.Player;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Traffic;

/// <summary>Health, crashes, the explosion with its slow motion and blast, and the wreck's reset.</summary>
internal partial class main_car_ai_script : IDamageable
{
    public float Car_health;
    public SceneObject? car_health_down_smoke;
    public bool car_health_smoke_bool;
    public bool explode_once;
    public SceneObject? Body;
    public SceneObject? Wheel_Meshes;
    public SceneObject? Wheel_Colliders;
    public SceneObject? Exploded_objects_parent;
    public SceneObject[] all_exploding_objects = Array.Empty<SceneObject>();
    public List<Vector3> def_pos_for_exploded_objects = new();
    public List<Rigidbody?> rigid_for_exploded_objects = new();
    public List<Collider> blast_surrounding = new();
    public string tag_must;
    public SceneObject? collision_particle;
    public ParticleEffect? particle_for_collision;
    public ContactPoint point_hit;
    public Quaternion rot = Quaternion.Identity;
    public Vector3 pos;
    public AudioSource? car_collision_audiosource;
    public AudioClip? car_collide_sound;
    public AudioClip? human_collide_sound;
    public AudioClip? car_explosion_sound;
    /// <summary>The fire and smoke of a burning wreck, shown from the explosion until the reset.</summary>
    public SceneObject? wreck_fire;

    public const int CollisionDamage = 50;
    public const float SlowMotionScale = 0.1f;
    public const float NormalFixedStep = 0.02f;
    public const float BlastRadius = 15f;
    public const int BlastDamage = 100;

    private const string BuildingsTag = Tags.Buildings;
    private const string PropsTag = Tags.Props;
    private const string TimeCall = "time";
    private const string DeactiveCall = "deactive";

    /// <summary>A shot or a crash takes its amount from <see cref="Car_health"/>; the late-frame check smokes or explodes the car.</summary>
    public void TakeDamage(in Hit hit)
    {
        Car_health -= hit.Amount;
        // The player's gun: a wreck it leaves is the player's doing (the run statistics).
        if (hit.Cause == DamageCause.PlayerGun) player_harmed = true;
    }

    /// <summary>The player was seated when the car blew up; the slow motion's end puts the player out.</summary>
    private bool _playerInsideAtBlast;

    /// <summary>
    /// The player shot this car, drove it, or drove into it since it was last switched on: its explosion is
    /// the player's doing (the run statistics tell the others apart).
    /// </summary>
    public bool player_harmed;

    /// <summary>
    /// One crash is one crash: two cars (or a car and a building) touch with several of their colliders at
    /// once and may bounce apart and meet again within a moment, all of it one crash that costs 50, once.
    /// </summary>
    public const float CrashWindow = 1f;
    /// <summary>
    /// Slower than this (m/s, the two bodies' speed towards each other) a car that meets the same car or
    /// building again is still lying against it from the crash: two wrecks left standing nose to tail are
    /// nudged together by the physics now and then, and that is no second crash.
    /// </summary>
    public const float TouchSpeed = 1f;
    private object? _lastCrashWith;
    private float _lastCrashAt = float.NegativeInfinity;
    /// <summary>
    /// When the player last moved this car: stepped out of it, or crashed into it (or into the car that hit
    /// it). A car still rolling from that is the player's doing, and so is what it runs into.
    /// </summary>
    private float _playerMovedAt = float.NegativeInfinity;
    private const float PlayerRollOn = 4f;
    /// <summary>Tells two cars apart in a fixed order (both see the same crash; one of them counts it).</summary>
    private readonly int _serial = ++GameState.Current.cars_made;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.ContactCount == 0) return;
        var other = collision.Collider.Object;
        var contact = collision.GetContact(0);
        bool car = other.CompareTag(AiCarsTag) || other.CompareTag(FiveStarTag);
        if (car)
        {
            var otherCar = other.Transform.Parent?.Parent?.Object.GetComponent<main_car_ai_script>();
            if (otherCar == this) return;
            if (otherCar != null)
            {
                LetRoll();
                if (!check_player) Shaken();
                // The player's crash, or one a car set rolling by the player's crash or drive runs into.
                bool players = PlayersDoing() || otherCar.PlayersDoing();
                if (players)
                {
                    player_harmed = true;
                    otherCar.player_harmed = true;
                    _playerMovedAt = otherCar._playerMovedAt = MathF.Max(Time.TimeSinceLevelLoad, MathF.Max(_playerMovedAt, otherCar._playerMovedAt));
                }
                if (otherCar.NewCrash(this, collision.RelativeVelocity.Length()))
                {
                    otherCar.TakeDamage(new Hit(CollisionDamage, DamageCause.Crash, Object, contact.Point));
                    // Each car of a crash counts it once (not each contact of the bodies touching and bouncing).
                    Host.Stats.Count(CarStats.CarCrashes);
                    // Both cars see the crash: the first made counts it.
                    if (_serial < otherCar._serial && !players) Host.Stats.Count(CarStats.AiCarCrashes);
                }
            }
            point_hit = contact;
            PlaceCollisionEffect(contact);
            if (check_player) particle_for_collision?.Play();
            car_collision_audiosource?.PlayOneShot(car_collide_sound);
        }
        else if (other.CompareTag(BuildingsTag))
        {
            if (NewCrash(other, collision.RelativeVelocity.Length()))
            {
                TakeDamage(new Hit(CollisionDamage, DamageCause.Crash, other, contact.Point));
                if (!PlayersDoing()) Host.Stats.Count(CarStats.AiCarCrashes);
            }
            car_collision_audiosource?.PlayOneShot(human_collide_sound);
            if (check_player) particle_for_collision?.Play();
        }
        else if (other.CompareTag(PropsTag))
        {
            KnockOver(other, collision);
        }
    }

    /// <summary>
    /// True for the first contact of a crash with <paramref name="with"/>; the rest of it within a moment,
    /// or a touch at a crawl while the two still lie together, is the same crash.
    /// </summary>
    private bool NewCrash(object with, float closing)
    {
        float now = Time.TimeSinceLevelLoad;
        if (ReferenceEquals(with, _lastCrashWith) && (now - _lastCrashAt < CrashWindow || closing < TouchSpeed))
        {
            _lastCrashAt = now;
            return false;
        }
        _lastCrashWith = with;
        _lastCrashAt = now;
        return true;
    }

    /// <summary>The player drives this car, or it still rolls on from the player's drive.</summary>
    private bool PlayersDoing() => check_player || Time.TimeSinceLevelLoad - _playerMovedAt < PlayerRollOn;

    /// <summary>
    /// A car runs into a prop (a cone, a bin, a pole, a sign, a lamp, a young tree): the prop goes over
    /// and the car drives on. A pole stands without a body of its own until then; it gets one as it falls.
    /// </summary>
    private void KnockOver(SceneObject prop, Collision collision)
    {
        var body = prop.GetComponent<Rigidbody>();
        var loose = prop.GetComponent<LooseProp>();
        bool freedNow = body == null || body.IsKinematic || (loose != null && loose.knocked_frame == Time.FrameCount);
        if (!freedNow) return;
        if (body == null)
        {
            KnockedProps.Note(prop);
            prop.Transform.SetParent(null, true);
            body = prop.AddComponent<Rigidbody>();
            body.Mass = KnockedProps.MassOf(prop);
            Host.Stats.Count(LooseProp.KnockedStat);
        }
        else if (body.IsKinematic)
        {
            if (loose != null) loose.KnockLoose();
            else
            {
                KnockedProps.Note(prop);
                prop.Transform.SetParent(null, true);
                body.IsKinematic = false;
                body.WakeUp();
                Host.Stats.Count(LooseProp.KnockedStat);
            }
        }
        // The standing prop held the car for the one step it stood fixed: a car ploughs through a pole.
        var rb = car_rigidbody;
        var before = collision.RelativeVelocity;
        if (rb != null && !rb.IsKinematic && before.LengthSquared() > rb.Velocity.LengthSquared()) rb.Velocity = before * 0.85f;
        if (check_player) particle_for_collision?.Play();
        car_collision_audiosource?.PlayOneShot(car_collide_sound);
    }

    /// <summary>Moves the spark effect to a contact and turns its up axis along the contact normal.</summary>
    private void PlaceCollisionEffect(ContactPoint contact)
    {
        if (collision_particle == null) return;
        pos = contact.Point;
        rot = Rotations.FromToRotation(Vector3.UnitY, contact.Normal);
        collision_particle.Transform.SetPositionAndRotation(pos, rot);
    }

    /// <summary>The car blows up: the wreck parts fly, the game slows down, and everything near is knocked over.</summary>
    public void Explode()
    {
        if (car_rigidbody != null) car_rigidbody.IsKinematic = true;
        Exploded_objects_parent?.SetActive(true);
        Body?.SetActive(false);
        Wheel_Meshes?.SetActive(false);
        Wheel_Colliders?.SetActive(false);
        wreck_fire?.SetActive(true);
        Time.TimeScale = SlowMotionScale;
        Time.FixedDeltaTime = SlowMotionScale * NormalFixedStep;
        _playerInsideAtBlast = check_player;
        if (Driver != null && !check_player && Driver.ActiveInHierarchy && Driver.Transform.IsChildOf(Transform))
        {
            Driver.GetComponent<Generic_Health_System>()?.TakeDamage(new Hit(BlastDamage, DamageCause.Explosion, Object, Transform.Position));
            var rag = Driver.GetComponent<RagdollHelper>();
            if (rag != null) rag.ragdolled = true;
        }
        Invoke(TimeCall, 0.2f);
        var center = Transform.Position;
        for (int i = 0; i < rigid_for_exploded_objects.Count; i++)
        {
            var body = rigid_for_exploded_objects[i];
            if (body == null) continue;
            body.IsKinematic = false;
            body.AddExplosionForce(2000f, center, 25f);
        }
        car_collision_audiosource?.PlayOneShot(car_explosion_sound);
        Host.Stats.Count(CarStats.CarsExploded);
        if (!player_harmed) Host.Stats.Count(CarStats.CarsExplodedUnprovoked);
        Blast_surrounding_effect();
    }

    /// <summary>Knocks down and hurts every person and the player within 15 m, once per collider, and nudges the cars.</summary>
    public void Blast_surrounding_effect()
    {
        var center = Transform.Position;
        blast_surrounding.Clear();
        // Bodies, not the trigger volumes around them (the player's pick-up volume is no second body to hurt).
        Scene.Physics().OverlapSphere(center, BlastRadius, blast_surrounding, Layers.AllMask, QueryTriggers.Ignore);
        for (int i = 0; i < blast_surrounding.Count; i++)
        {
            var c = blast_surrounding[i];
            if (c == null || c.IsDestroyed) continue;
            var o = c.Object;
            if (o.Tag.Contains(tag_must, StringComparison.Ordinal))
            {
                var body = o.GetComponent<Rigidbody>();
                if (body == null) continue;
                body.AddExplosionForce(200f, center, 5f);
                var rag = o.GetComponent<RagdollHelper>();
                if (rag != null) rag.ragdolled = true;
                o.GetComponent<Generic_Health_System>()?.TakeDamage(new Hit(BlastDamage, DamageCause.Explosion, Object, center));
            }
            else if (o.CompareTag(PlayerTag))
            {
                o.GetComponent<Rigidbody>()?.AddExplosionForce(200f, center, 5f);
                var rag = o.GetComponent<RagdollHelper>();
                if (rag != null) rag.ragdolled = true;
                var player = o.GetComponent<Player_Tps_Controller>();
                if (player != null)
                {
                    player.TakeDamage(new Hit(BlastDamage, DamageCause.Explosion, Object, center));
                    // Knocked down but alive: up again after a while, as after any knock-down (else the player
                    // lay there for good, every key dead, until something killed it).
                    if (player.player_health > 0f) rag?.ragdoll_to_anim_with_time();
                }
            }
            else if (o.CompareTag(AiCarsTag) && o.GetComponent<Rigidbody>() is not null)
            {
                o.Transform.Root.Object.GetComponent<Rigidbody>()?.AddExplosionForce(10f, center, 5f);
            }
        }
        blast_surrounding.Clear();
    }

    /// <summary>The end of the slow motion: normal time, no smoke, and the player (if seated) out on the street.</summary>
    public void time()
    {
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = NormalFixedStep;
        car_health_down_smoke?.SetActive(false);
        if (_playerInsideAtBlast || check_player) PutSeatedPlayerOut();
        Invoke(DeactiveCall, 5f);
    }

    /// <summary>The player sitting in the car (if any) out on the street, on its feet, the camera back on it.</summary>
    private void PutSeatedPlayerOut()
    {
        var seated = FirstActiveChild(car_sit_transform);
        var ctl = seated?.GetComponent<Player_Tps_Controller>();
        if (seated != null && ctl != null)
        {
            ctl.player_things_recover_after_blast();
            var rag = seated.GetComponent<RagdollHelper>();
            if (rag != null)
            {
                rag.ragdolled = true;
                rag.ragdolled = false;
            }
            seated.Transform.SetParent(null, true);
        }
        check_player = false;
        _playerInsideAtBlast = false;
    }

    /// <summary>Puts the wreck parts back where they belong and returns the car to the pool.</summary>
    public void deactive()
    {
        // A player who got into the wreck after the blast (the walk to the door was under way) is put out
        // first: it must not go to the pool with the car.
        if (check_player || FirstActiveChild(car_sit_transform)?.GetComponent<Player_Tps_Controller>() != null) PutSeatedPlayerOut();
        // Off first: the parts' bodies leave the simulation with the car, and the settings below are kept for
        // the next activation instead of re-sorting the simulation around bodies that leave it this frame.
        wreck_fire?.SetActive(false);
        Object.SetActive(false);
        for (int i = 0; i < all_exploding_objects.Length; i++)
        {
            var part = all_exploding_objects[i];
            if (part == null) continue;
            if (i < def_pos_for_exploded_objects.Count) part.Transform.LocalPosition = def_pos_for_exploded_objects[i];
            var parent = part.Transform.Parent;
            part.Transform.LocalRotation = parent != null ? parent.LocalRotation : Quaternion.Identity;
            var body = i < rigid_for_exploded_objects.Count ? rigid_for_exploded_objects[i] : null;
            if (body != null)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                body.IsKinematic = true;
            }
        }
    }
}
