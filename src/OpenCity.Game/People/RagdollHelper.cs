using System.Collections;
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Player;
using OpenCity.Game.Traffic;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.People;

/// <summary>
/// Switches a character (a person or the player) between animated and ragdolled, blends the hips back into
/// the get-up animation, and turns hard hits by fast bodies into knock-downs.
/// </summary>
internal class RagdollHelper : Behaviour
{
    public enum RagdollState { animated = 0, ragdolled = 1, blendToAnim = 2 }

    /// <summary>One scene object of the character with its pose at the end of the ragdoll.</summary>
    public sealed class BodyPart
    {
        public Transform transform = null!;
        public Vector3 storedPosition;
        public Quaternion storedRotation = Quaternion.Identity;
    }

    public RagdollState state = RagdollState.animated;
    public float ragdollToMecanimBlendTime;
    public AudioClip? human_collide_car;
    public float mecanimToGetUpTransitionTime;
    public AudioSource? audio_source;
    public float ragdollingEndTime;
    public Vector3 ragdolledHipPosition, ragdolledHeadPosition, ragdolledFeetPosition;
    public List<BodyPart> bodyParts = new();
    public Animator? anim;
    public NavMeshAgent? agent;
    public EnemySubscribe? enemy_script;
    public CapsuleCollider? enemy_collider;
    public Rigidbody? m_rigidbody;
    public Generic_Health_System? health_system;
    public bool not_first_time;
    public string must_have_enemy;
    public Rigidbody[] components = Array.Empty<Rigidbody>();
    public Collider[] colliders = Array.Empty<Collider>();

    private const string GetUpFromBack = "GetUpFromBack";
    private const string GetUpFromBelly = "GetUpFromBelly";
    private const string PlayerTag = Tags.Player;
    private const string AiCarsTag = Tags.AiCars;
    private const string FiveStarTag = Tags.FiveStar;
    private const string DelayCall = nameof(delay);
    private const string RetrieveCall = nameof(player_retrive);

    private readonly List<RaycastHit> _groundHits = new(8);
    private readonly WaitSeconds _wait3 = new(3f);
    private readonly WaitSeconds _wait5 = new(5f);
    private Transform? _hips, _head, _leftFoot, _rightFoot, _leftToes, _rightToes;
    private RagdollRig? _rig;
    private Vector3 _velocityBeforeStep;

    public RagdollHelper()
    {
        ragdollToMecanimBlendTime = 0.5f;
        mecanimToGetUpTransitionTime = 0.05f;
        ragdollingEndTime = -100f;
        must_have_enemy = Tags.Enemy;
    }

    private bool IsPerson => Object.Tag.Contains(must_have_enemy, StringComparison.Ordinal);

    /// <summary>True unless the character is animated; setting it makes the character fall or start getting up.</summary>
    public bool ragdolled
    {
        get => state != RagdollState.animated;
        set
        {
            if (value)
            {
                if (state == RagdollState.animated) Fall();
            }
            else if (state == RagdollState.ragdolled)
            {
                EndRagdoll();
            }
        }
    }

    protected override void Start()
    {
        audio_source = GetComponent<AudioSource>();
        anim = GetComponent<Animator>();
        BuildRig();
        CollectBones();
        setKinematic(true);
        enemy_script = IsPerson ? GetComponent<EnemySubscribe>() : null;
        agent = GetComponent<NavMeshAgent>();
        m_rigidbody = GetComponent<Rigidbody>();
        enemy_collider = GetComponent<CapsuleCollider>();
        health_system = GetComponent<Generic_Health_System>();
        bool seated = enemy_script != null && enemy_script.types_of_ai == AI_Types.Sit_in_car;
        if (!seated)
        {
            if (m_rigidbody != null) m_rigidbody.isKinematic = false;
            if (enemy_collider != null) enemy_collider.enabled = true;
        }
        bodyParts.Clear();
        AddParts(Transform);
        var sk = anim?.Skeleton ?? HumanoidRig.Of(Object);
        if (sk != null)
        {
            _hips = sk.Get(HumanBone.Hips);
            _head = sk.Get(HumanBone.Head);
            _leftFoot = sk.Get(HumanBone.LeftFoot);
            _rightFoot = sk.Get(HumanBone.RightFoot);
            _leftToes = sk.Get(HumanBone.LeftToes);
            _rightToes = sk.Get(HumanBone.RightToes);
        }
        anim?.SetBool(GetUpFromBelly, false);
        anim?.SetBool(GetUpFromBack, false);
        not_first_time = true;
    }

    /// <summary>A character carrying an unbuilt ragdoll rig gets its bone bodies and joints now (clones start unbuilt).</summary>
    private void BuildRig()
    {
        _rig = GetComponent<RagdollRig>();
        if (_rig == null || _rig.IsBuilt) return;
        var sk = anim?.Skeleton ?? HumanoidRig.Of(Object);
        if (sk == null) return;
        var map = new Dictionary<HumanBone, Transform>();
        foreach (var b in RagdollRig.MainBones)
        {
            var t = sk.Get(b);
            if (t != null) map[b] = t;
        }
        _rig.Build(map);
    }

    /// <summary>The bone bodies and bone colliders: everything at or below the character's first child.</summary>
    private void CollectBones()
    {
        if (Transform.ChildCount == 0) return;
        var root = Transform.GetChild(0).Object;
        components = root.GetComponentsInChildren<Rigidbody>(true);
        colliders = root.GetComponentsInChildren<Collider>(true);
    }

    private void AddParts(Transform t)
    {
        bodyParts.Add(new BodyPart { transform = t });
        for (int i = 0; i < t.ChildCount; i++) AddParts(t.GetChild(i));
    }

    /// <summary>Bones kinematic with their colliders off, or dynamic with their colliders on.</summary>
    public void setKinematic(bool newValue)
    {
        if (_rig != null && _rig.IsBuilt)
        {
            _rig.SetKinematic(newValue);
            return;
        }
        for (int i = 0; i < components.Length; i++) components[i].isKinematic = newValue;
        for (int i = 0; i < colliders.Length; i++) colliders[i].enabled = !newValue;
    }

    protected override void FixedUpdate()
    {
        _velocityBeforeStep = m_rigidbody != null ? m_rigidbody.velocity : Vector3.Zero;
    }

    protected override void OnEnable()
    {
        if (!not_first_time || !IsPerson) return;
        if (anim != null) anim.enabled = true;
        if (enemy_script != null) enemy_script.enabled = true;
        Object.Layer = Layers.Enemy;
        state = RagdollState.animated;
        setKinematic(true);
        if (agent != null) agent.Speed = 0.5f;
        anim?.SetBool(GetUpFromBelly, false);
        anim?.SetBool(GetUpFromBack, false);
    }

    protected override void OnDisable()
    {
        if (!not_first_time || !IsPerson) return;
        if (enemy_script != null) enemy_script.enabled = false;
        setKinematic(true);
    }

    private void Fall()
    {
        setKinematic(false);
        if (enemy_script != null && anim != null)
        {
            if (anim.LayerCount > 1) anim.SetLayerWeight(1, 0f);
            if (anim.LayerCount > 2) anim.SetLayerWeight(2, 0f);
        }
        if (enemy_script != null) enemy_script.enabled = false;
        if (anim != null) anim.enabled = false;
        Object.Layer = Layers.RagdollLayer;
        if (m_rigidbody != null) m_rigidbody.isKinematic = true;
        state = RagdollState.ragdolled;
        if (agent != null) agent.Speed = 0f;
    }

    private void EndRagdoll()
    {
        setKinematic(true);
        ragdollingEndTime = Time.Time;
        if (anim != null) anim.enabled = true;
        state = RagdollState.blendToAnim;
        for (int i = 0; i < bodyParts.Count; i++)
        {
            var b = bodyParts[i];
            b.storedPosition = b.transform.Position;
            b.storedRotation = b.transform.Rotation;
        }
        if (_leftToes != null && _rightToes != null) ragdolledFeetPosition = 0.5f * (_leftToes.Position + _rightToes.Position);
        if (_head != null) ragdolledHeadPosition = _head.Position;
        if (_hips != null) ragdolledHipPosition = _hips.Position;
        if (_hips != null && _hips.Forward.Y > 0f) anim?.SetBool(GetUpFromBack, true);
        else anim?.SetBool(GetUpFromBelly, true);
        // A player getting up in a car's seat (revived in the middle of an entry or a drive) keeps its capsule
        // off: switched on inside the car it would shove the car away.
        if (enemy_collider != null && !SeatedPlayer) enemy_collider.enabled = true;
        if (CompareTag(PlayerTag) && agent != null) agent.Speed = 3.5f;
    }

    /// <summary>This is the player, and it sits in a car or is on its way into one.</summary>
    private bool SeatedPlayer => !IsPerson && CompareTag(PlayerTag) && (GetComponent<Player_Tps_Controller>() ?? Player_Tps_Controller.tps_controller)?.Drive == true;

    /// <summary>The hips bone, which a fallen body's limbs hang from.</summary>
    public Transform? HipsBone => _hips;

    /// <summary>The bone bodies that fall: the rig's, or those found under the character.</summary>
    public IReadOnlyList<Rigidbody> BoneBodies => _rig != null && _rig.IsBuilt ? _rig.Bodies : components;

    /// <summary>The character was carried by <paramref name="by"/> in the middle of its get-up: the pose it blends from goes along.</summary>
    public void Reanchor(Vector3 by)
    {
        for (int i = 0; i < bodyParts.Count; i++) bodyParts[i].storedPosition += by;
        ragdolledHipPosition += by;
        ragdolledHeadPosition += by;
        ragdolledFeetPosition += by;
    }

    protected override void LateUpdate()
    {
        if (state != RagdollState.blendToAnim) return;
        float now = Time.Time;
        if (now <= ragdollingEndTime + mecanimToGetUpTransitionTime && _hips != null)
        {
            var newRoot = Transform.Position + (ragdolledHipPosition - _hips.Position);
            _groundHits.Clear();
            Scene.Physics().RaycastAll(newRoot, -Vector3.UnitY, _groundHits);
            float ground = 0f;
            for (int i = 0; i < _groundHits.Count; i++)
            {
                var h = _groundHits[i];
                if (h.Collider == null) continue;
                var t = h.Collider.Transform;
                if (t == Transform || t.IsChildOf(Transform)) continue;
                if (h.Point.Y > ground) ground = h.Point.Y;
            }
            _groundHits.Clear();
            Transform.Position = new Vector3(newRoot.X, ground, newRoot.Z);
            var fallen = ragdolledHeadPosition - ragdolledFeetPosition;
            fallen.Y = 0f;
            var animated = Vector3.Zero;
            if (_head != null && _leftFoot != null && _rightFoot != null)
                animated = _head.Position - 0.5f * (_leftFoot.Position + _rightFoot.Position);
            animated.Y = 0f;
            if (fallen.LengthSquared() > 1e-8f && animated.LengthSquared() > 1e-8f)
                Transform.Rotation = Transform.Rotation * Rotations.FromToRotation(Vector3.Normalize(animated), Vector3.Normalize(fallen));
        }
        float blend = 1f - (now - ragdollingEndTime - mecanimToGetUpTransitionTime) / ragdollToMecanimBlendTime;
        blend = Mathx.Clamp01(blend);
        if (_hips != null)
        {
            for (int i = 0; i < bodyParts.Count; i++)
            {
                var b = bodyParts[i];
                if (b.transform != _hips) continue;
                b.transform.Position = Vector3.Lerp(b.transform.Position, b.storedPosition, blend);
                b.transform.Rotation = Rotations.Slerp(b.transform.Rotation, b.storedRotation, blend);
                break;
            }
        }
        if (blend == 0f) FinishGetUp();
    }

    private void FinishGetUp()
    {
        state = RagdollState.animated;
        bool seated = false;
        if (IsPerson)
        {
            Object.Layer = Layers.Enemy;
            if (enemy_script != null) enemy_script.enabled = true;
            Invoke(DelayCall, 2.1f);
        }
        else if (CompareTag(PlayerTag))
        {
            Object.Layer = Layers.Player;
            var p = GetComponent<Player_Tps_Controller>() ?? Player_Tps_Controller.tps_controller;
            // Up again in the driver's seat: the driving controls stay, and so does the body the car carries
            // (made dynamic inside the car it would shove the car aside on the next physics step).
            seated = p != null && p.Drive;
            if (p != null && !p.Drive) PlayerLink.ShowOnFootControls(p);
        }
        if (m_rigidbody != null && !seated) m_rigidbody.isKinematic = false;
        anim?.SetBool(GetUpFromBelly, false);
        anim?.SetBool(GetUpFromBack, false);
    }

    /// <summary>The person's upper-body layers come back after the get-up.</summary>
    public void delay()
    {
        if (anim == null) return;
        if (anim.LayerCount > 1) anim.SetLayerWeight(1, 1f);
        if (anim.LayerCount > 2) anim.SetLayerWeight(2, 1f);
    }

    public void player_retrive() => ragdolled = false;

    public void ragdoll_to_anim_with_time() => Invoke(RetrieveCall, 3f);

    public void patrolling_now()
    {
        if (enemy_script == null) return;
        enemy_script.enabled = true;
        if (agent != null) agent.Speed = 0.5f;
    }

    /// <summary>Waits, then hurts the fallen person: a survivor gets up, otherwise it dies as a ragdoll.</summary>
    public IEnumerator recover_ragdoll(int damage)
    {
        yield return damage >= 100 ? _wait5 : _wait3;
        health_system?.TakeDamage(new Hit(damage, DamageCause.RagdollRecovery, null, Transform.Position));
    }

    /// <summary>The knock-down damage of a body moving at <paramref name="speed"/> m/s; 0 when too slow.</summary>
    public static int KnockDownDamage(float speed)
    {
        if (!(speed > 7f)) return 0;
        if (speed < 18f) return 15;
        if (speed < 30f) return 30;
        return 100;
    }

    private static main_car_ai_script? CarOf(SceneObject collider) =>
        collider.CompareTag(AiCarsTag) || collider.CompareTag(FiveStarTag) ? collider.Transform.Parent?.Parent?.Object.GetComponent<main_car_ai_script>() : null;

    protected override void OnCollisionEnter(Collision collision)
    {
        var body = collision.Rigidbody ?? collision.Collider.AttachedRigidbody;
        if (body == null) return;
        // The hitter's speed as it arrived: by the time contacts are reported the solver has already slowed it,
        // which would drop a car at 18 m/s into the lower band. The contact carries our velocity minus its
        // velocity before the step, and ours then is the one seen at the last fixed tick.
        float speed = (_velocityBeforeStep - collision.RelativeVelocity).Length();
        var other = collision.Collider.Object;
        if (IsPerson)
        {
            if (audio_source != null && (other.CompareTag(AiCarsTag) || other.CompareTag(FiveStarTag)))
                audio_source.PlayOneShot(human_collide_car);
            var controller = enemy_script ?? GetComponent<EnemySubscribe>();
            int damage = KnockDownDamage(speed);
            if (damage == 0 || controller == null) return;
            controller.enabled = false;
            ragdolled = true;
            var manager = AI_Manager.ai_manager_singleton;
            // A crime of the player's when the player or the player's car knocked the person down.
            bool byPlayer = other.CompareTag(PlayerTag) || CarOf(other)?.check_player == true;
            if (damage < 100)
            {
                manager?.police_five_stars(byPlayer);
                StartCoroutine(recover_ragdoll(damage));
                if (other.CompareTag(PlayerTag))
                {
                    controller.which_action_behaviour_should_perform_next(other, 5);
                }
                else if (other.CompareTag(AiCarsTag))
                {
                    controller.Define_kind_from_tag();
                    var car = other.Transform.Parent?.Parent?.Object.GetComponent<main_car_ai_script>();
                    controller.which_action_behaviour_should_perform_next(car?.Player_Driver, 15);
                }
            }
            else
            {
                StartCoroutine(recover_ragdoll(100));
                manager?.police_five_stars(byPlayer);
                if (other.CompareTag(AiCarsTag))
                {
                    controller.Define_kind_from_tag();
                    var car = other.Transform.Root.Object.GetComponent<main_car_ai_script>();
                    controller.which_action_behaviour_should_perform_next(car?.Player_Driver, 15);
                }
            }
        }
        else if (CompareTag(PlayerTag))
        {
            if (!(speed > 7f)) return;
            ragdolled = true;
            var p = GetComponent<Player_Tps_Controller>() ?? Player_Tps_Controller.tps_controller;
            if (p == null) return;
            p.TakeDamage(new Hit(5, DamageCause.Crash, other, Transform.Position));
            if (p.player_health > 0f) Invoke(RetrieveCall, 3f);
        }
    }
}

/// <summary>Marks a ragdoll bone; it does nothing.</summary>
internal class RagdollPartScript : Behaviour
{
}
