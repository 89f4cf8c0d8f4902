using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Flow;
using OpenCity.Game.People;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Traffic;

/// <summary>
/// The one car of the game: a traffic car following its lane path, a parked mission or environment
/// car, a police car chasing the player, or the player's own car. It keeps its health, smokes,
/// explodes and comes back fresh from the pool. Damage lives in the Damage file, police in the Police file.
/// </summary>
internal partial class main_car_ai_script : Behaviour
{
    /// <summary>Beyond this distance from the camera a traffic car switches itself off; set by the population manager.</summary>
    public static float radius_to_destroy_vehicle { get => GameState.Current.radius_to_destroy_vehicle; set => GameState.Current.radius_to_destroy_vehicle = value; }

    // ----- roles -----
    public bool mission_car;
    public bool environment_car;
    public bool police_car;
    public bool isbrake;
    public bool check_player;

    // ----- lane -----
    /// <summary>The lane path the car was placed on, and the node number it drives to.</summary>
    public SceneObject? path_ref;
    public int currentnode;
    public Path_maker? path;
    public SceneObject? Sensor_collider;

    // ----- input and driving model -----
    public float inputY;
    public float inputX;
    public float car_speed_axis;
    public int tiresOnGround;
    public int FtiresOnGround;
    public int BtiresOnGround;
    public bool touchLB, touchLF, touchRB, touchRF;
    public float horsepower = 62f;
    public float steering = 50f;
    public float tireGrip = 40f;
    public float horsepower_save, steering_save, tiregrip_save;
    public float player_horse_power = 170f;
    public float player_steering = 55f;
    public float player_tire_grip = 35f;
    public float xVel;
    public float zVel;
    public Vector3 relative_vector;
    public SceneObject? main_body_collider;
    public SceneObject? center_of_mass;

    // ----- parts -----
    public AudioSource? car_audio_source;
    public AudioClip? car_horn;
    public AudioClip? car_engine_sound;
    public SceneObject? car_Trigger;
    public float car_trigger_radius;
    public SceneObject? car_sit_transform;
    public SceneObject? car_door;
    public SceneObject[] Drivers = Array.Empty<SceneObject>();
    public SceneObject? Driver;
    /// <summary>The player's seated model while the player drives this car; absent otherwise.</summary>
    public SceneObject? Player_Driver;
    public EnemySubscribe? driver_enemy_script;
    public Animator? driver_animator;
    public Rigidbody? driver_rigidbody;
    public CapsuleCollider? driver_capsule;
    public NavMeshAgent? driver_agent;
    public Generic_Health_System? driver_health;
    public Rigidbody? car_rigidbody;
    public Camera? cam;
    public SceneObject? target;
    public bool once;
    public bool start_method_has_passed;
    public bool pause_once;
    private bool _playerAtWheel;
    private bool _kinematicBeforePause;

    // Names the scene contract fixes.
    public const string AiCarsTag = Tags.AiCars;
    public const string FiveStarTag = Tags.FiveStar;
    public const string PlayerTag = Tags.Player;
    private const string SitIdleParam = "Sit_Idle_In_Car";

    // The driving model's constants.
    public const float DriveFactor = 400f;
    public const float BrakeFactor = -250f;
    public const float GripFactor = -140f;
    public const float DownforceFactor = -5000f;
    public const float SteeringLimit = 0.2f;
    public const float TurnFactor = 2f;
    public const float PlayerSteeringRamp = 3f;
    public const float PlayerSteeringScale = 0.03f;
    public const float WaypointReached = 3f;
    public const float AiSteeringRate = 0.2f;

    private const string RepeatHorn = "repeat_horn";
    private const string RepeatHorn2 = "repeat_horn2";

    public main_car_ai_script()
    {
        Car_health = 100f;
        explode_once = true;
        car_health_smoke_bool = true;
        tag_must = Tags.Enemy;
    }

    private SphereCollider? TriggerSphere => car_Trigger?.GetComponent<SphereCollider>();

    private bool IsFiveStar => Transform.Root.Object.CompareTag(FiveStarTag);

    // ----- start-up -----

    protected override void Start()
    {
        car_rigidbody = GetComponent<Rigidbody>();
        if (car_rigidbody != null && center_of_mass != null) car_rigidbody.CenterOfMass = center_of_mass.Transform.LocalPosition;
        if (collision_particle != null && collision_particle.Transform.ChildCount > 0)
            particle_for_collision = collision_particle.Transform.GetChild(0).Object.GetComponent<ParticleEffect>();
        start_method_has_passed = true;
        cam = Scene.MainCamera;
        target = Scene.FindWithTag(PlayerTag);

        bool fiveStar = IsFiveStar;
        if (fiveStar)
        {
            if (target != null) FaceFlat(target.Transform.Position);
        }
        else if (!mission_car && !environment_car)
        {
            Object.SetActive(false);
        }

        var sphere = TriggerSphere;
        if (sphere != null) car_trigger_radius = sphere.Radius;
        if (car_Trigger != null && car_Trigger.Transform.ChildCount > 1) police_idle_pos = car_Trigger.Transform.GetChild(1).Object;

        def_pos_for_exploded_objects.Clear();
        rigid_for_exploded_objects.Clear();
        for (int i = 0; i < all_exploding_objects.Length; i++)
        {
            var part = all_exploding_objects[i];
            def_pos_for_exploded_objects.Add(part != null ? part.Transform.LocalPosition : Vector3.Zero);
            rigid_for_exploded_objects.Add(part?.GetComponent<Rigidbody>());
        }

        // The driver: drawn from the first to the second-to-last template.
        if (Drivers.Length > 0 && !environment_car && car_sit_transform != null)
        {
            int index = Random.Range(0, Drivers.Length - 1);
            var drawn = Drivers[index];
            SceneObject? template = null;
            for (int i = 0; i < Drivers.Length; i++)
            {
                if (Drivers[i] != drawn) continue;
                template = Drivers[i];
                break;
            }
            if (template != null)
            {
                var seat = car_sit_transform.Transform;
                Driver = Scene.Instantiate(template, seat.Position, Quaternion.Identity);
                TakeDriverComponents();
                if (fiveStar)
                {
                    Driver.Transform.SetPositionAndRotation(seat.Position, seat.Rotation);
                    Driver.Transform.SetParent(seat, true);
                    Driver.SetActive(true);
                    SeatDriver();
                    if (main_body_collider != null) main_body_collider.Layer = Layers.FiveStarCop;
                }
                else
                {
                    Driver.SetActive(false);
                }
            }
        }

        inputY = 0f;
        xVel = 0f;
        zVel = 0f;
        horsepower_save = horsepower;
        steering_save = steering;
        tiregrip_save = tireGrip;
        StartEngineSound();
    }

    private void TakeDriverComponents()
    {
        if (Driver == null) return;
        driver_enemy_script = Driver.GetComponent<EnemySubscribe>();
        driver_animator = Driver.GetComponent<Animator>();
        driver_rigidbody = Driver.GetComponent<Rigidbody>();
        driver_capsule = Driver.GetComponent<CapsuleCollider>();
        driver_agent = Driver.GetComponent<NavMeshAgent>();
        driver_health = Driver.GetComponent<Generic_Health_System>();
    }

    /// <summary>The seated driver's pose and parts: sitting, carried by the car, no collider or agent.</summary>
    private void SeatDriver()
    {
        if (driver_enemy_script != null)
        {
            driver_enemy_script.types_of_ai = AI_Types.Sit_in_car;
            driver_enemy_script.ai_behaviour_action = AI_Behaviour_Actions.Sit_Car;
            driver_enemy_script.HoldFire();
        }
        driver_animator?.SetBool(SitIdleParam, true);
        driver_animator?.SetBool("out_car", false);
        if (driver_rigidbody != null) driver_rigidbody.IsKinematic = true;
        if (driver_capsule != null) driver_capsule.Enabled = false;
        if (driver_agent != null) driver_agent.Enabled = false;
    }

    private void FaceFlat(Vector3 point)
    {
        var d = Mathx.Flat(point - Transform.Position);
        if (d.LengthSquared() < 1e-6f) return;
        Transform.Rotation = Rotations.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }

    // ----- activation -----

    protected override void OnEnable()
    {
        if (!cars_on.Contains(this)) cars_on.Add(this);
        if (!start_method_has_passed) return;
        Car_health = 100f;
        if (car_rigidbody != null)
        {
            car_rigidbody.IsKinematic = false;
            // A car placed on a node starts there at rest, whatever it was doing when it went to the pool.
            car_rigidbody.Velocity = Vector3.Zero;
            car_rigidbody.AngularVelocity = Vector3.Zero;
        }
        Exploded_objects_parent?.SetActive(false);
        Body?.SetActive(true);
        Wheel_Meshes?.SetActive(true);
        Wheel_Colliders?.SetActive(true);
        car_health_down_smoke?.SetActive(false);
        explode_once = true;
        car_health_smoke_bool = true;
        check_player = false;
        if (_standing && car_rigidbody != null) car_rigidbody.Constraints = _constraintsBefore;
        _standing = false;
        player_harmed = false;
        _lastCrashWith = null;
        _playerMovedAt = float.NegativeInfinity;
        not_more_police = false;
        car_speed_axis = 0f;
        inputX = 0f;

        if (Driver != null && car_sit_transform != null)
        {
            var seat = car_sit_transform.Transform;
            // A driver who got out last time is still about (walking, fighting, lying dead as a ragdoll):
            // switched off first, it comes back in one piece, not with its fallen limbs pulled into the car.
            if (Driver.ActiveSelf && Driver.Transform.Parent != seat) Driver.SetActive(false);
            Driver.Transform.SetParent(seat, true);
            Driver.Transform.SetPositionAndRotation(seat.Position, seat.Rotation);
            if (driver_enemy_script != null) driver_enemy_script.types_of_ai = AI_Types.Sit_in_car;
            Driver.SetActive(true);
            SeatDriver();
            if (driver_health != null) driver_health.health = 100;
        }

        isbrake = false;
        StartEngineSound();
        if (environment_car) return;
        if (police_car)
        {
            Sensor_collider?.SetActive(false);
            if (main_body_collider != null) main_body_collider.Layer = Layers.FiveStarCop;
            return;
        }
        path = path_ref?.GetComponent<Path_maker>();
        var nodes = path?.optimized_list_of_nodes;
        if (nodes != null && nodes.Count > 0)
        {
            int next = currentnode >= nodes.Count - 1 ? 0 : currentnode + 1;
            if (nodes[next] != null) FaceFlat(nodes[next].Transform.Position);
        }
    }

    protected override void OnDisable()
    {
        cars_on.Remove(this);
        car_audio_source?.Stop();
    }

    private void StartEngineSound()
    {
        if (car_audio_source == null || car_engine_sound == null || !Object.ActiveInHierarchy) return;
        car_audio_source.Clip = car_engine_sound;
        car_audio_source.Loop = true;
        car_audio_source.Pitch = 1f;
        if (!car_audio_source.IsPlaying) car_audio_source.Play();
    }

    // ----- the late-frame loop -----

    protected override void LateUpdate()
    {
        var rb = car_rigidbody;
        if (Pause_functionality.pause)
        {
            // A wreck stays fixed after the pause as it was before it.
            if (!pause_once && rb != null) _kinematicBeforePause = rb.IsKinematic;
            if (rb != null) rb.IsKinematic = true;
            pause_once = true;
            return;
        }
        if (pause_once)
        {
            if (rb != null) rb.IsKinematic = _kinematicBeforePause;
            pause_once = false;
        }

        if (Car_health <= 50f && car_health_smoke_bool)
        {
            car_health_down_smoke?.SetActive(true);
            car_health_smoke_bool = false;
        }
        else if (Car_health <= 0f && explode_once)
        {
            Explode();
            explode_once = false;
        }

        tiresOnGround = (touchLB ? 1 : 0) + (touchLF ? 1 : 0) + (touchRB ? 1 : 0) + (touchRF ? 1 : 0);
        FtiresOnGround = (touchLF ? 1 : 0) + (touchRF ? 1 : 0);
        BtiresOnGround = (touchLB ? 1 : 0) + (touchRB ? 1 : 0);

        if (check_player) _playerAtWheel = true;
        else if (_playerAtWheel)
        {
            _playerAtWheel = false;
            _playerMovedAt = Time.TimeSinceLevelLoad;
        }
        if (check_player)
        {
            if (!once) FirstPlayerFrame();
            GetInput();
            Accelerate_steer_mechanics();
            Engine_sound_and_gear();
            return;
        }
        if (mission_car || environment_car)
        {
            inputY = 0f;
            Accelerate_steer_mechanics();
            return;
        }
        if (police_car)
        {
            Police_step();
            return;
        }
        if (once)
        {
            horsepower = horsepower_save;
            steering = steering_save;
            tireGrip = tiregrip_save;
            var sphere = TriggerSphere;
            if (sphere != null) sphere.Radius = car_trigger_radius;
            once = false;
        }
        Check_Waypoint_Distance();
        if (!Object.ActiveSelf) return;
        // Braked by the sensor, or as fast as the lane ahead allows (the bends, the car in front). A car
        // whose driver was pulled out (the player took it and left it) has nobody at the wheel: it stands.
        inputY = isbrake || !DriverAtWheel ? 0f : TrafficThrottle();
        Steer_Method_AI();
        Accelerate_steer_mechanics();
    }

    /// <summary>The car's own driver sits in it (a car built without one drives itself).</summary>
    public bool DriverAtWheel => Driver == null || car_sit_transform == null || Driver.Transform.IsChildOf(car_sit_transform.Transform);

    private void FirstPlayerFrame()
    {
        var sphere = TriggerSphere;
        if (sphere != null) sphere.Radius = 3f;
        horsepower = player_horse_power;
        steering = player_steering;
        tireGrip = player_tire_grip;
        if (environment_car) Transform.SetParent(null, true);
        if (police_car && main_body_collider != null) main_body_collider.Layer = Layers.Enemy;
        Player_Driver = FirstActiveChild(car_sit_transform);
        player_harmed = true;
        once = true;
    }

    private static SceneObject? FirstActiveChild(SceneObject? o)
    {
        if (o == null) return null;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).Object;
            if (c.ActiveSelf) return c;
        }
        return null;
    }

    /// <summary>The player's driving buttons: throttle or reverse, and a steering axis that ramps while held.</summary>
    public void GetInput()
    {
        var input = Input;
        if (input.GetButton("Race")) inputY = 1f;
        else if (input.GetButton("Brake")) inputY = -1f;
        else inputY = 0f;

        float dt = Time.DeltaTime;
        if (input.GetButton("Left"))
        {
            if (car_speed_axis > -1f) car_speed_axis -= PlayerSteeringRamp * dt;
        }
        else if (input.GetButton("Right"))
        {
            if (car_speed_axis < 1f) car_speed_axis += PlayerSteeringRamp * dt;
        }
        else
        {
            inputX = 0f;
            car_speed_axis = 0f;
            return;
        }
        inputX = car_speed_axis * steering * PlayerSteeringScale;
    }

    /// <summary>The driving model: drive or brake, grip and downforce on four wheels, and steering that needs speed.</summary>
    public void Accelerate_steer_mechanics()
    {
        var rb = car_rigidbody;
        if (rb == null) return;
        float dt = Time.DeltaTime;
        var rotation = Transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var v = rb.Velocity;
        xVel = Vector3.Dot(v, right);
        zVel = Vector3.Dot(v, forward);

        if ((inputY > 0f && FtiresOnGround > 0) || (inputY <= 0f && BtiresOnGround == 0) || (inputY <= 0f && check_player))
            rb.AddForce(forward * (inputY * horsepower * DriveFactor * dt));
        else if (inputY <= 0f && !check_player && BtiresOnGround > 0)
            rb.AddForce(up * (BrakeFactor * MathF.Abs(zVel)));
        HoldStill(rb, v);

        if (tiresOnGround >= 4)
        {
            rb.AddForce(right * (xVel * tireGrip * GripFactor * dt));
            rb.AddForce(up * (DownforceFactor * MathF.Abs(zVel) * dt));
        }
        else
        {
            rb.AddForce(up * (-1f * dt));
            rb.AddForce(Scene.Physics().Gravity * rb.Mass);
        }

        // The limit is per frame of 1/60 s: at another frame rate a car turns as sharply as at 60 frames a second.
        float limit = MathF.Abs(SteeringLimit * zVel) * dt * 60f;
        float s = Mathx.Clamp(inputX * dt * steering, -limit, limit);
        var av = rb.AngularVelocity;
        rb.AngularVelocity = new Vector3(av.X, 0f, av.Z);
        float turn = zVel < 0f ? -TurnFactor * s : TurnFactor * s;
        if (turn != 0f) Transform.Rotation = rotation * Rotations.AngleAxis(turn, Vector3.UnitY);
    }

    /// <summary>
    /// A traffic car braked to a stand stays where it stopped: its brake pushes down in proportion to its
    /// speed, next to nothing at a crawl, and a car that had stopped a metre behind another would creep on
    /// into it. It moves again when it drives off or another car runs into it.
    /// </summary>
    private const BodyConstraints StandStill = BodyConstraints.FreezePositionX | BodyConstraints.FreezePositionZ | BodyConstraints.FreezeRotationY;
    private bool _standing;
    private BodyConstraints _constraintsBefore;

    private void HoldStill(Rigidbody rb, Vector3 v)
    {
        bool traffic = !mission_car && !environment_car && !police_car;
        bool stand = traffic && !check_player && inputY <= 0f && !rb.IsKinematic && BtiresOnGround > 0
            && (_standing || new Vector2(v.X, v.Z).Length() < 0.3f);
        if (stand == _standing) return;
        _standing = stand;
        if (stand)
        {
            _constraintsBefore = rb.Constraints;
            rb.Constraints = _constraintsBefore | StandStill;
        }
        else rb.Constraints = _constraintsBefore;
    }

    /// <summary>Another car ran into this one: a car held standing rolls with the blow.</summary>
    private void LetRoll()
    {
        if (!_standing || car_rigidbody == null) return;
        _standing = false;
        car_rigidbody.Constraints = _constraintsBefore;
    }

    /// <summary>Traffic only: the next node once within 3 m (the path is a loop), and removal far from the camera.</summary>
    public void Check_Waypoint_Distance()
    {
        var nodes = path?.optimized_list_of_nodes;
        if (nodes != null && nodes.Count > 0)
        {
            if (currentnode >= nodes.Count || currentnode < 0) currentnode = 0;
            var node = nodes[currentnode];
            if (node != null && Vector3.Distance(Transform.Position, node.Transform.Position) < WaypointReached)
            {
                if (currentnode == nodes.Count - 1) currentnode = 0;
                else currentnode++;
            }
        }
        cam ??= Scene.MainCamera;
        if (cam != null && Vector3.Distance(cam.Transform.Position, Transform.Position) > radius_to_destroy_vehicle)
            Object.SetActive(false);
    }

    /// <summary>
    /// Steers smoothly toward the lane a little way ahead: the point of the lane's line (through the node
    /// before the current one, the current one and those after it) a few metres on from where the car is.
    /// Aimed at the node itself the car would cut every bend toward the kerb's corner and, coming out of
    /// one, swing wide over the next lane before it found its own again.
    /// </summary>
    public void Steer_Method_AI()
    {
        var nodes = path?.optimized_list_of_nodes;
        if (nodes == null || nodes.Count == 0) return;
        if (currentnode >= nodes.Count || currentnode < 0) currentnode = 0;
        var node = nodes[currentnode];
        if (node == null) return;
        SteerToward(nodes.Count < 3 ? node.Transform.Position : LanePointAhead(nodes, LookAhead + MathF.Abs(zVel) * LookAheadPerSpeed));
    }

    /// <summary>How far ahead on its lane a traffic car aims, metres, and how much further per m/s of speed.</summary>
    public const float LookAhead = 3f;
    public const float LookAheadPerSpeed = 0.25f;

    /// <summary>The point <paramref name="ahead"/> metres on along the lane from the car's nearest point on it.</summary>
    private Vector3 LanePointAhead(List<SceneObject> nodes, float ahead)
    {
        int n = nodes.Count;
        int cur = currentnode;
        int prev = cur == 0 ? n - 1 : cur - 1;
        int before = prev == 0 ? n - 1 : prev - 1;
        var here = Transform.Position;
        // The nearest of the two legs that lead to the current node.
        var a0 = nodes[before].Transform.Position;
        var a1 = nodes[prev].Transform.Position;
        var a2 = nodes[cur].Transform.Position;
        var onFirst = Closest(a0, a1, here, out float t0);
        var onSecond = Closest(a1, a2, here, out float t1);
        Vector3 from;
        int next;
        float d1 = Mathx.Flat(onFirst - here).Length(), d2 = Mathx.Flat(onSecond - here).Length();
        if (d1 < d2 && t0 < 1f)
        {
            from = onFirst;
            next = prev;
        }
        else
        {
            from = onSecond;
            next = cur;
        }
        lane_offset = MathF.Min(d1, d2);
        for (int i = 0; i < n; i++)
        {
            var to = nodes[next].Transform.Position;
            float leg = Vector3.Distance(from, to);
            if (leg >= ahead) return from + (to - from) * (ahead / leg);
            ahead -= leg;
            from = to;
            next = next + 1 >= n ? 0 : next + 1;
        }
        return from;
    }

    private static Vector3 Closest(Vector3 a, Vector3 b, Vector3 p, out float t)
    {
        var d = b - a;
        float len2 = d.LengthSquared();
        t = len2 > 1e-6f ? Mathx.Clamp01(Vector3.Dot(p - a, d) / len2) : 0f;
        return a + d * t;
    }

    private void SteerToward(Vector3 point)
    {
        relative_vector = Transform.InverseTransformPoint(point);
        float len = relative_vector.Length();
        if (len < 1e-5f) return;
        float goal = relative_vector.X / len;
        float t = Mathx.Clamp01(steering * AiSteeringRate * Time.DeltaTime);
        t = t * t * (3f - 2f * t);
        inputX += (goal - inputX) * t;
    }

    private void Engine_sound_and_gear()
    {
        if (car_audio_source != null && player_horse_power != 0f) car_audio_source.Pitch = 1f + zVel / player_horse_power;
    }

    // ----- braking and horn -----

    public void BrakeApply()
    {
        if (check_player) return;
        isbrake = true;
        // One horn rhythm per car: a car already hooting keeps its own (every sensor entry starting a
        // chain of its own would pile up calls for as long as the car stands).
        if (!IsInvoking(RepeatHorn) && !IsInvoking(RepeatHorn2)) Invoke(RepeatHorn, 1f);
    }

    public void repeat_horn()
    {
        if (check_player || !isbrake) return;
        car_audio_source?.PlayOneShot(car_horn);
        Host.Stats.Count(CarStats.HornsSounded);
        Invoke(RepeatHorn2, 5f);
    }

    public void repeat_horn2()
    {
        if (check_player || !isbrake) return;
        car_audio_source?.PlayOneShot(car_horn);
        Host.Stats.Count(CarStats.HornsSounded);
        Invoke(RepeatHorn, 12f);
    }

    public void No_Brake()
    {
        if (!check_player) isbrake = false;
    }

    public void BrakeApply_whenplayergetoutofcar()
    {
        if (check_player) return;
        isbrake = true;
        if (car_audio_source != null) car_audio_source.Pitch = 1f;
    }
}
