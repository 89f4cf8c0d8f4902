/*
 * Assembles car templates in code from a Look, which gives style and paint, and a Shared set of
 * sounds and drivers. Make is the centre: it turns the style into dimensions, builds the object
 * tree through Builder, and stores each piece in the matching field of the car script, ending with
 * the tuning for the style. Nearly all positions are derived from the dimensions, in a space where
 * y 0 is the ground, +Z the front and -X the driver's side. The effects that show damage and the
 * wreck are built in advance and left switched off. On police cars LightBarFlash then animates two
 * of the renderers at run time.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.Core;
using OpenCity.Game.Traffic;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Scenes;

/// <summary>
/// The city's cars, built from coloured primitives: saloons, taxis, vans, pick-ups and hatchbacks in
/// several paints, and the police car with its flashing light bar. Each car has its body colliders two
/// levels below the root, four wheel probes with hanging wheels (the front pair on steering pivots),
/// the driver's door on a hinge, a seat, the entry volume with its standing spot, the front sensor,
/// a centre of mass, loose wreck parts, smoke, sparks and fire.
/// </summary>
internal static class CarTemplates
{
    /// <summary>The name of a car's main body collider, two levels below the car.</summary>
    internal const string MainBodyName = "main_body";

    /// <summary>
    /// Selects dimensions, tuning and some body details. It does not by itself make a police car:
    /// tags, layers, drivers and light bar follow the separate police argument of Make.
    /// </summary>
    public enum Style { Saloon, Taxi, Van, Pickup, Hatchback, Police }

    /// <summary>
    /// Describes one car to build. Trim colours the sill, bumpers and door handle, and on police
    /// cars the dark door panels; a look that does not set it gets near-black.
    /// </summary>
    public sealed class Look
    {
        public string Name = "";
        public Style Style;
        public Color Paint;
        public Color Trim = new(0.12f, 0.12f, 0.13f);
    }

    /// <summary>Traffic looks: every style in a few paints.</summary>
    public static IEnumerable<Look> TrafficLooks()
    {
        // The looks are made lazily, with new objects on each enumeration, so changing one does
        // not carry over to the next pass. Name becomes the name of the template's root object.
        yield return new Look { Name = "Saloon_Red", Style = Style.Saloon, Paint = new Color(0.75f, 0.12f, 0.12f) };
        yield return new Look { Name = "Taxi", Style = Style.Taxi, Paint = new Color(0.98f, 0.78f, 0.1f) };
        yield return new Look { Name = "Van_White", Style = Style.Van, Paint = new Color(0.92f, 0.92f, 0.9f) };
        yield return new Look { Name = "Pickup_Blue", Style = Style.Pickup, Paint = new Color(0.2f, 0.35f, 0.7f) };
        yield return new Look { Name = "Hatch_Green", Style = Style.Hatchback, Paint = new Color(0.25f, 0.6f, 0.35f) };
        yield return new Look { Name = "Saloon_Silver", Style = Style.Saloon, Paint = new Color(0.7f, 0.72f, 0.75f) };
        yield return new Look { Name = "Van_Orange", Style = Style.Van, Paint = new Color(0.9f, 0.45f, 0.12f) };
        yield return new Look { Name = "Pickup_Black", Style = Style.Pickup, Paint = new Color(0.14f, 0.14f, 0.16f) };
        yield return new Look { Name = "Hatch_Purple", Style = Style.Hatchback, Paint = new Color(0.5f, 0.3f, 0.65f) };
        yield return new Look { Name = "Saloon_Navy", Style = Style.Saloon, Paint = new Color(0.12f, 0.18f, 0.4f) };
    }

    /// <summary>
    /// Pass this to Make together with police: true. The style brings the stronger player engine,
    /// while the flag brings the tag, layer, officers and light bar.
    /// </summary>
    public static Look PoliceLook() => new() { Name = "Police_Car", Style = Style.Police, Paint = new Color(0.95f, 0.95f, 0.97f), Trim = new Color(0.08f, 0.1f, 0.2f) };

    /// <summary>Shared parts every car points at: sounds and the driver templates.</summary>
    public sealed class Shared
    {
        /// <summary>
        /// Empty by default rather than null, so a set without people still gives the car an array
        /// it can count.
        /// </summary>
        public SceneObject[] Drivers = Array.Empty<SceneObject>();
        public SceneObject[] Officers = Array.Empty<SceneObject>();
        public AudioClip? Engine, Horn, Crash, BuildingCrash, Explosion;
    }

    /// <summary>
    /// Every style weighs the same; the differences in how they drive come from the numbers in
    /// Tune.
    /// </summary>
    public const float Mass = 150f;
    /// <summary>
    /// Also used as the height of the wheel centres, which places the bottom of each wheel exactly
    /// at the root's y 0. Changing it keeps wheels on the ground but not the body, whose heights
    /// are fixed separately.
    /// </summary>
    public const float WheelRadius = 0.36f;
    public const float WheelBase = 1.35f;
    /// <summary>
    /// Measured from the centre line to one side, not from wheel to wheel. Make adds 0.05, so wheel
    /// centres are at x -0.87 and 0.87 for every style, whatever the body width.
    /// </summary>
    public const float Track = 0.82f;

    private static Color Glass => new(0.16f, 0.2f, 0.26f);
    private static Color Tyre => new(0.08f, 0.08f, 0.08f);
    private static Color Burnt => new(0.09f, 0.08f, 0.08f);

    /// <summary>
    /// Holds the sizes everything else is derived from. BodyTop and RoofTop are heights above the
    /// ground; CabinFront and CabinBack are positions along Z, so the back is negative and must be
    /// less than the front for the cabin to have a positive length.
    /// </summary>
    private readonly struct Dims
    {
        public readonly float Width, Length, BodyTop, RoofTop, CabinFront, CabinBack;
        public Dims(float w, float l, float bodyTop, float roofTop, float cabinFront, float cabinBack)
        {
            Width = w; Length = l; BodyTop = bodyTop; RoofTop = roofTop; CabinFront = cabinFront; CabinBack = cabinBack;
        }
    }

    /// <summary>
    /// Saloon, taxi and police share the last entry, and so would a newly added style. For the van
    /// the cabin runs from 1.4 to -2.25, nearly to the tail at -2.3, which makes it a box; the
    /// pick-up's ends at -0.45 to leave room for the bed.
    /// </summary>
    private static Dims DimsOf(Style s) => s switch
    {
        Style.Van => new Dims(1.9f, 4.6f, 1.15f, 2.15f, 1.4f, -2.25f),
        Style.Pickup => new Dims(1.9f, 4.8f, 1.05f, 1.75f, 1.0f, -0.45f),
        Style.Hatchback => new Dims(1.75f, 3.8f, 0.95f, 1.55f, 0.75f, -1.7f),
        _ => new Dims(1.8f, 4.4f, 0.95f, 1.55f, 0.85f, -1.05f),
    };

    /// <summary>Builds a car template (outside the live scene) of the given look.</summary>
    public static SceneObject Make(Scene scene, Look look, Shared shared, bool police = false)
    {
        // Builds the whole tree and returns its root. The order matters in places: the root's
        // layer is set before any child because Builder copies it down, and the seat must be
        // placed before the standing spot, which reads its position.
        var b = new Builder(scene);
        var d = DimsOf(look.Style);
        var root = scene.CreatePrefab(look.Name);
        root.Transform.Position = new Vector3(0f, -300f, 0f); // pool clones wake out of everyone's way
        root.Layer = Layers.Vehicle;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = Mass;
        rb.Drag = 0.1f;
        rb.AngularDrag = 1.5f;
        var car = root.AddComponent<main_car_ai_script>();
        car.police_car = police;
        var obstacle = root.AddComponent<NavMeshObstacle>();
        obstacle.Size = new Vector3(d.Width, 1.6f, d.Length);
        obstacle.Center = new Vector3(0f, 0.8f, 0f);
        // The obstacle is sized to the car but starts switched off, so a new car does not block
        // navigation until something enables it.
        obstacle.Enabled = false;

        // The same tag goes on both body colliders, so a hit on the lower body or on the cabin
        // identifies the car in the same way.
        string colliderTag = police ? main_car_ai_script.FiveStarTag : main_car_ai_script.AiCarsTag;

        // ----- body: meshes and the body colliders (two levels below the root) -----
        var body = b.Child(root, "Body");
        car.Body = body;
        var main = b.Child(body, MainBodyName);
        main.Tag = colliderTag;
        // Only the main body of a police car moves to the police layer; its cabin and wheels stay
        // on the vehicle layer, so a mask meant to find the whole car needs both.
        main.Layer = police ? Layers.FiveStarCop : Layers.Vehicle;
        var mainCol = main.AddComponent<BoxCollider>();
        // The collider spans from 0.38, the clearance under the floor, up to BodyTop. For a saloon
        // that is 0.57 high, centred at 0.665. BodyMeshes uses the same 0.38 as its floor, so the
        // two must change together.
        mainCol.Size = new Vector3(d.Width, d.BodyTop - 0.38f, d.Length);
        mainCol.Center = new Vector3(0f, (d.BodyTop + 0.38f) / 2f, 0f);
        mainCol.Friction = 0.2f;
        car.main_body_collider = main;
        var cabin = b.Child(body, "cabin");
        cabin.Tag = colliderTag;
        cabin.Layer = Layers.Vehicle;
        var cabCol = cabin.AddComponent<BoxCollider>();
        // Sits directly on the main collider, from BodyTop to RoofTop, and is 0.1 narrower on each
        // side. For a saloon it is 1.6 by 0.6 by 1.9, centred at height 1.25.
        cabCol.Size = new Vector3(d.Width - 0.2f, d.RoofTop - d.BodyTop, d.CabinFront - d.CabinBack);
        cabCol.Center = new Vector3(0f, (d.RoofTop + d.BodyTop) / 2f, (d.CabinFront + d.CabinBack) / 2f);
        cabCol.Friction = 0.2f;
        BodyMeshes(b, body, look, d, police);

        // The driver's door, hinged at its front edge on the left side; open is 45 degrees about its vertical.
        var door = b.Child(body, "car_door");
        // The object's origin is the hinge line, and the door's meshes extend backwards from it.
        // Turning the object about its vertical therefore swings the door; centring the meshes
        // instead would spin it about its middle.
        door.Transform.LocalPosition = new Vector3(-d.Width / 2f - 0.02f, 0f, d.CabinFront - 0.05f);
        // Leaves 0.1 of the cabin free and caps the door at 1.1. All the present styles reach the
        // cap: even the pick-up's 1.45 cabin would allow 1.35. Only a cabin shorter than 1.2 would
        // get a smaller door.
        float doorLen = MathF.Min(1.1f, d.CabinFront - d.CabinBack - 0.1f);
        b.Mesh(door, PrimitiveShape.Box, new Vector3(0.08f, d.BodyTop - 0.42f, doorLen), new Vector3(0f, (d.BodyTop + 0.42f) / 2f, -doorLen / 2f), look.Paint.Scale(0.93f));
        b.Mesh(door, PrimitiveShape.Box, new Vector3(0.06f, (d.RoofTop - d.BodyTop) * 0.75f, doorLen * 0.85f),
            new Vector3(0.01f, d.BodyTop + (d.RoofTop - d.BodyTop) * 0.42f, -doorLen / 2f), Glass);
        b.Mesh(door, PrimitiveShape.Box, new Vector3(0.1f, 0.05f, 0.18f), new Vector3(-0.05f, d.BodyTop - 0.1f, -doorLen + 0.2f), look.Trim);
        car.car_door = door;

        // The seat, with the seated character as its child.
        var seat = b.Child(root, "car_sit_transform");
        // Placed 0.05 behind the cabin's middle, so it follows the style: z -0.15 in a saloon and
        // -0.475 in a van. The cushions below and the standing spot by the door take their z from
        // here.
        seat.Transform.LocalPosition = new Vector3(-0.42f, 0.12f, (d.CabinFront + d.CabinBack) / 2f - 0.05f);
        car.car_sit_transform = seat;
        b.Mesh(body, PrimitiveShape.Box, new Vector3(0.55f, 0.18f, 0.55f), new Vector3(-0.42f, 0.55f, seat.Transform.LocalPosition.Z), new Color(0.2f, 0.18f, 0.16f));
        b.Mesh(body, PrimitiveShape.Box, new Vector3(0.55f, 0.65f, 0.14f), new Vector3(-0.42f, 0.9f, seat.Transform.LocalPosition.Z - 0.34f), new Color(0.2f, 0.18f, 0.16f));

        // ----- wheels: probes with sphere colliders, the visible wheels in their own holder -----
        var probes = b.Child(root, "Wheel_Colliders");
        var meshes = b.Child(root, "Wheel_Meshes");
        car.Wheel_Colliders = probes;
        car.Wheel_Meshes = meshes;
        // Axles are 0.85 in from each end of the body, so the wheelbase grows with the length:
        // 1.35 either side of the centre for a saloon, 1.05 for a hatchback. The wreck's loose
        // wheels use the same values.
        float front = d.Length / 2f - 0.85f, back = -d.Length / 2f + 0.85f;
        Wheel(b, root, probes, meshes, "LF", new Vector3(-Track - 0.05f, WheelRadius, front), true);
        Wheel(b, root, probes, meshes, "RF", new Vector3(Track + 0.05f, WheelRadius, front), true);
        Wheel(b, root, probes, meshes, "LB", new Vector3(-Track - 0.05f, WheelRadius, back), false);
        Wheel(b, root, probes, meshes, "RB", new Vector3(Track + 0.05f, WheelRadius, back), false);

        var com = b.Child(root, "center_of_mass");
        // Set low, at 0.42, below the middle of the main body collider, which helps against
        // rolling over in turns, and slightly forward of the centre.
        com.Transform.LocalPosition = new Vector3(0f, 0.42f, 0.05f);
        car.center_of_mass = com;

        // ----- the entry volume by the driver's door; child 1 is where the player stands -----
        var entry = b.Child(root, "car_Trigger");
        entry.Tag = Tags.CarSitTrigger;
        entry.Layer = Layers.Trigger;
        // Big enough to reach the front corner, where a player who stopped the car stands.
        entry.Transform.LocalPosition = new Vector3(-d.Width / 2f - 0.4f, 0.9f, d.CabinFront);
        var entryCol = entry.AddComponent<SphereCollider>();
        entryCol.IsTrigger = true;
        entryCol.Radius = 2.2f;
        // The handle must be created before the standing spot: children are found by position, and
        // the spot has to stay child 1. Adding another child ahead of it would shift the index.
        var handle = b.Child(entry, "door_handle");
        handle.Transform.LocalPosition = new Vector3(0.35f, 0f, 0f);
        var spot = b.Child(entry, "standing_spot");
        // The local values undo the entry's own offset: -0.9 brings the spot back to ground level,
        // and subtracting CabinFront puts it level with the seat. Yaw 90 faces the player towards
        // the car from its left side.
        spot.Transform.SetLocalPositionAndRotation(new Vector3(-0.45f, -0.9f, seat.Transform.LocalPosition.Z - d.CabinFront), Rotations.Euler(0f, 90f, 0f));
        car.car_Trigger = entry;

        // ----- front sensor -----
        var sensor = b.Child(root, "Sensor");
        sensor.Layer = Layers.Trigger;
        // The box is 6.8 long, so moving its centre by half of that, 3.4, plus 0.15 starts it just
        // ahead of the bumper. For a saloon it covers z 2.35 to 9.15, clear of the car's own
        // colliders.
        sensor.Transform.LocalPosition = new Vector3(0f, 0.9f, d.Length / 2f + 0.15f + 3.4f);
        var sensorCol = sensor.AddComponent<BoxCollider>();
        sensorCol.IsTrigger = true;
        // Only 0.1 wider than the body on each side, and from 0.3 to 1.5 high, so it neither
        // touches the flat road nor reaches far into the next lane.
        sensorCol.Size = new Vector3(d.Width + 0.2f, 1.2f, 6.8f);
        sensor.AddComponent<front_sensor_trigger>();
        car.Sensor_collider = sensor;

        // ----- effects -----
        var smoke = b.Child(root, "car_health_down_smoke");
        smoke.Transform.LocalPosition = new Vector3(0f, d.BodyTop + 0.1f, d.Length / 2f - 0.6f);
        var smokeFx = smoke.AddComponent<ParticleEffect>();
        smokeFx.Kind = EffectKind.Smoke;
        smokeFx.Color = new Color(0.3f, 0.3f, 0.32f, 0.8f);
        smokeFx.Loop = true;
        smokeFx.Size = 1.2f;
        smokeFx.Duration = 1.5f;
        // Switched off while the template is built, so a new car does not smoke; the car script
        // holds the object to turn on.
        smoke.SetActive(false);
        car.car_health_down_smoke = smoke;

        var sparks = b.Child(root, "collision_particle");
        // The effect is on a child, while the car script gets the holder. Code that wants the
        // ParticleEffect has to look below collision_particle, not on it.
        var sparkFx = b.Child(sparks, "sparks").AddComponent<ParticleEffect>();
        sparkFx.Kind = EffectKind.Sparks;
        sparkFx.Color = new Color(1f, 0.8f, 0.35f);
        // Unlike the smoke and fire, this object stays active, so playing on enable is turned off
        // to keep every new car from throwing sparks.
        sparkFx.PlayOnEnable = false;
        sparkFx.Duration = 0.35f;
        sparkFx.Size = 0.7f;
        car.collision_particle = sparks;

        // Flames, dark smoke and the blast share one parent, so activating that single object
        // brings up all three together.
        var fire = b.Child(root, "wreck_fire");
        fire.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        var fireFx = fire.AddComponent<ParticleEffect>();
        fireFx.Kind = EffectKind.Fire;
        fireFx.Color = new Color(1f, 0.55f, 0.15f);
        fireFx.Loop = true;
        fireFx.Size = 1.8f;
        fireFx.Duration = 1.2f;
        var fireSmoke = b.Child(fire, "wreck_smoke").AddComponent<ParticleEffect>();
        fireSmoke.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        fireSmoke.Kind = EffectKind.Smoke;
        fireSmoke.Color = new Color(0.12f, 0.12f, 0.12f, 0.85f);
        fireSmoke.Loop = true;
        fireSmoke.Size = 2.2f;
        fireSmoke.Duration = 2f;
        var boom = b.Child(fire, "explosion").AddComponent<ParticleEffect>();
        boom.Kind = EffectKind.Explosion;
        boom.Color = new Color(1f, 0.7f, 0.25f);
        boom.Size = 4f;
        boom.Duration = 0.9f;
        fire.SetActive(false);
        car.wreck_fire = fire;

        // ----- the wreck: loose burnt parts, hidden until the explosion -----
        var wreck = b.Child(root, "Exploded_objects_parent");
        // The list is kept as well as the parent: the parent shows or hides the whole wreck at
        // once, and the array gives access to each body. A part added here reaches both without
        // further work.
        var parts = new List<SceneObject>
        {
            b.Part(wreck, "chassis", new Vector3(d.Width, 0.45f, d.Length - 0.3f), new Vector3(0f, 0.45f, 0f), Burnt, 40f),
            b.Part(wreck, "roof", new Vector3(d.Width - 0.25f, 0.1f, d.CabinFront - d.CabinBack), new Vector3(0f, d.RoofTop, (d.CabinFront + d.CabinBack) / 2f), Burnt.Scale(1.4f), 8f),
            b.Part(wreck, "hood", new Vector3(d.Width - 0.1f, 0.08f, 1.1f), new Vector3(0f, d.BodyTop, d.Length / 2f - 0.6f), look.Paint.Scale(0.35f), 6f),
            b.Part(wreck, "trunk", new Vector3(d.Width - 0.1f, 0.08f, 0.8f), new Vector3(0f, d.BodyTop, -d.Length / 2f + 0.5f), look.Paint.Scale(0.3f), 5f),
            b.Part(wreck, "door_left", new Vector3(0.08f, 0.6f, 1f), new Vector3(-d.Width / 2f, 0.75f, 0.3f), look.Paint.Scale(0.3f), 5f),
            b.Part(wreck, "door_right", new Vector3(0.08f, 0.6f, 1f), new Vector3(d.Width / 2f, 0.75f, 0.3f), look.Paint.Scale(0.3f), 5f),
            b.Part(wreck, "wheel_a", new Vector3(0.3f, 0.7f, 0.7f), new Vector3(-Track, WheelRadius, front), Tyre, 4f),
            b.Part(wreck, "wheel_b", new Vector3(0.3f, 0.7f, 0.7f), new Vector3(Track, WheelRadius, back), Tyre, 4f),
        };
        // Hidden until needed, since these bodies overlap the intact car's own shape.
        wreck.SetActive(false);
        car.Exploded_objects_parent = wreck;
        car.all_exploding_objects = parts.ToArray();

        // ----- sounds and tuning -----
        var engine = root.AddComponent<AudioSource>();
        engine.SpatialBlend = 1f;
        engine.MaxDistance = 40f;
        engine.Volume = 0.55f;
        car.car_audio_source = engine;
        // A second source next to the engine's, so a crash can sound without replacing the engine
        // loop. Its range of 70 against 40 lets collisions be heard from further away.
        var crash = root.AddComponent<AudioSource>();
        crash.SpatialBlend = 1f;
        crash.MaxDistance = 70f;
        car.car_collision_audiosource = crash;
        car.car_engine_sound = shared.Engine;
        car.car_horn = shared.Horn;
        car.car_collide_sound = shared.Crash;
        car.human_collide_sound = shared.BuildingCrash;
        car.car_explosion_sound = shared.Explosion;
        // Chosen by the flag, not by the style, so a police look built without the flag would be
        // given ordinary drivers.
        car.Drivers = police ? shared.Officers : shared.Drivers;
        Tune(car, look.Style);
        return root;
    }

    /// <summary>Traffic tuning by body style: the heavier looks a little calmer.</summary>
    private static void Tune(main_car_ai_script car, Style s)
    {
        // Taxi, saloon and police all take the default of 78 here; the police car gains its
        // advantage only in the player's figure below, 185 against 170.
        car.horsepower = s switch { Style.Van => 72f, Style.Pickup => 74f, Style.Hatchback => 76f, _ => 78f };
        car.steering = 85f;
        car.tireGrip = 700f;
        car.player_horse_power = s switch { Style.Van => 150f, Style.Police => 185f, _ => 170f };
        car.player_steering = 55f;
        car.player_tire_grip = 220f;
    }

    /// <summary>
    /// Makes one wheel in both trees: a sphere collider with its script among the probes, and the
    /// visible wheel among the meshes. The script is linked to the root and to the objects it works
    /// on; turnObj is assigned only for front wheels.
    /// </summary>
    private static void Wheel(Builder b, SceneObject root, SceneObject probes, SceneObject meshes, string name, Vector3 at, bool front)
    {
        var probe = b.Child(probes, "wheel_" + name);
        probe.Layer = Layers.Vehicle;
        probe.Transform.LocalPosition = at;
        var sphere = probe.AddComponent<SphereCollider>();
        sphere.Radius = WheelRadius;
        sphere.Friction = 0.2f;
        var w = probe.AddComponent<wheel_script>();
        w.body_and_wheel_meshes = root;

        SceneObject parent = meshes;
        if (front)
        {
            // The pivot takes the wheel's position and the wheel sits at zero inside it, so a
            // steering turn goes about the wheel's own centre and stays separate from the rolling
            // turn on the inner object.
            var pivot = b.Child(meshes, "steer_" + name);
            pivot.Transform.LocalPosition = at;
            w.turnObj = pivot;
            parent = pivot;
        }
        var wheel = b.Child(parent, "mesh_" + name);
        wheel.Transform.LocalPosition = front ? Vector3.Zero : at;
        // The first mesh lands on the wheel object itself, and hub and spoke become its children,
        // so rolling the one object carries all three.
        var tyre = b.Mesh(wheel, PrimitiveShape.Cylinder, new Vector3(WheelRadius * 2f, 0.26f, WheelRadius * 2f), Vector3.Zero, Tyre);
        tyre.LocalRotation = Rotations.Euler(0f, 0f, 90f);
        // Made 0.28 wide against the tyre's 0.26, so it shows 0.01 on each side instead of being
        // hidden inside.
        var hub = b.Mesh(wheel, PrimitiveShape.Cylinder, new Vector3(WheelRadius * 1.1f, 0.28f, WheelRadius * 1.1f), Vector3.Zero, new Color(0.7f, 0.72f, 0.75f));
        hub.LocalRotation = tyre.LocalRotation;
        // A spoke, so the turning shows.
        b.Mesh(wheel, PrimitiveShape.Box, new Vector3(0.3f, WheelRadius * 1.5f, 0.08f), Vector3.Zero, new Color(0.45f, 0.46f, 0.5f));
        w.wheelObj = wheel;
    }

    /// <summary>
    /// Adds only renderers and, for police, the flashing script; collisions are left to the boxes
    /// made in Make. Parts that lie over others are made 0.01 to 0.04 larger so that their faces do
    /// not coincide and flicker.
    /// </summary>
    private static void BodyMeshes(Builder b, SceneObject body, Look look, Dims d, bool police)
    {
        float w = d.Width, l = d.Length, floor = 0.38f;
        var paint = look.Paint;
        // Lower body with a darker sill.
        b.Mesh(body, PrimitiveShape.Box, new Vector3(w, d.BodyTop - floor - 0.1f, l), new Vector3(0f, (d.BodyTop + floor + 0.1f) / 2f, 0f), paint);
        // The sill covers heights 0.38 to 0.54 and the painted body starts at 0.48, so they
        // overlap by 0.06 and no gap shows between them.
        b.Mesh(body, PrimitiveShape.Box, new Vector3(w + 0.02f, 0.16f, l - 0.5f), new Vector3(0f, floor + 0.08f, 0f), look.Trim);
        // Bumpers, lights and grille.
        b.Mesh(body, PrimitiveShape.Box, new Vector3(w + 0.04f, 0.18f, 0.16f), new Vector3(0f, floor + 0.12f, l / 2f), look.Trim);
        b.Mesh(body, PrimitiveShape.Box, new Vector3(w + 0.04f, 0.18f, 0.16f), new Vector3(0f, floor + 0.12f, -l / 2f), look.Trim);
        b.Mesh(body, PrimitiveShape.Box, new Vector3(w * 0.45f, 0.14f, 0.04f), new Vector3(0f, d.BodyTop - 0.22f, l / 2f + 0.01f), new Color(0.2f, 0.2f, 0.22f));
        b.Light(body, new Vector3(0.3f, 0.12f, 0.04f), new Vector3(-w / 2f + 0.25f, d.BodyTop - 0.2f, l / 2f + 0.02f), new Color(1f, 0.97f, 0.85f));
        b.Light(body, new Vector3(0.3f, 0.12f, 0.04f), new Vector3(w / 2f - 0.25f, d.BodyTop - 0.2f, l / 2f + 0.02f), new Color(1f, 0.97f, 0.85f));
        b.Light(body, new Vector3(0.28f, 0.12f, 0.04f), new Vector3(-w / 2f + 0.22f, d.BodyTop - 0.18f, -l / 2f - 0.02f), new Color(0.85f, 0.08f, 0.08f));
        b.Light(body, new Vector3(0.28f, 0.12f, 0.04f), new Vector3(w / 2f - 0.22f, d.BodyTop - 0.18f, -l / 2f - 0.02f), new Color(0.85f, 0.08f, 0.08f));

        // The cabin (glass all round, a painted roof), or the van's box, or the pick-up's bed.
        float cabLen = d.CabinFront - d.CabinBack, cabMid = (d.CabinFront + d.CabinBack) / 2f, cabH = d.RoofTop - d.BodyTop;
        // The van paints its whole upper box and lays window panels on it; the other styles do the
        // reverse, with a glass block under a painted roof.
        if (look.Style == Style.Van)
        {
            b.Mesh(body, PrimitiveShape.Box, new Vector3(w, cabH - 0.05f, cabLen), new Vector3(0f, d.BodyTop + cabH / 2f - 0.02f, cabMid), paint);
            b.Mesh(body, PrimitiveShape.Box, new Vector3(w - 0.1f, cabH * 0.5f, 0.05f), new Vector3(0f, d.BodyTop + cabH * 0.55f, d.CabinFront + 0.01f), Glass);
            b.Mesh(body, PrimitiveShape.Box, new Vector3(w + 0.02f, cabH * 0.4f, 0.9f), new Vector3(0f, d.BodyTop + cabH * 0.55f, d.CabinFront - 0.5f), Glass);
            b.Mesh(body, PrimitiveShape.Box, new Vector3(w + 0.03f, 0.1f, cabLen - 1.2f), new Vector3(0f, d.BodyTop + cabH * 0.4f, cabMid - 0.5f), paint.Scale(0.8f));
        }
        else
        {
            // Glass fills the lower 78 percent of the cabin height and the roof the upper 22, so
            // the centres are at 0.39 and 0.78 + 0.11 = 0.89. With a saloon's 0.6 that gives 0.468
            // of glass and 0.132 of roof.
            b.Mesh(body, PrimitiveShape.Box, new Vector3(w - 0.16f, cabH * 0.78f, cabLen), new Vector3(0f, d.BodyTop + cabH * 0.39f, cabMid), Glass);
            b.Mesh(body, PrimitiveShape.Box, new Vector3(w - 0.12f, cabH * 0.22f, cabLen + 0.1f), new Vector3(0f, d.BodyTop + cabH * 0.89f, cabMid), paint);
            // Pillars.
            b.Mesh(body, PrimitiveShape.Box, new Vector3(w - 0.1f, cabH * 0.78f, 0.1f), new Vector3(0f, d.BodyTop + cabH * 0.39f, cabMid + 0.05f), paint.Scale(0.95f));
            if (look.Style == Style.Pickup)
            {
                // The bed runs from just behind the cabin to 0.1 before the tail. With the
                // pick-up's numbers that is -0.55 to -2.3, so it is 1.75 long and centred at
                // -1.425.
                float bedFront = d.CabinBack - 0.1f, bedBack = -l / 2f + 0.1f, bedMid = (bedFront + bedBack) / 2f, bedLen = bedFront - bedBack;
                b.Mesh(body, PrimitiveShape.Box, new Vector3(0.1f, 0.35f, bedLen), new Vector3(-w / 2f + 0.05f, d.BodyTop + 0.17f, bedMid), paint);
                b.Mesh(body, PrimitiveShape.Box, new Vector3(0.1f, 0.35f, bedLen), new Vector3(w / 2f - 0.05f, d.BodyTop + 0.17f, bedMid), paint);
                b.Mesh(body, PrimitiveShape.Box, new Vector3(w, 0.35f, 0.1f), new Vector3(0f, d.BodyTop + 0.17f, bedBack), paint);
                b.Mesh(body, PrimitiveShape.Box, new Vector3(w - 0.2f, 0.03f, bedLen - 0.1f), new Vector3(0f, d.BodyTop + 0.01f, bedMid), new Color(0.25f, 0.22f, 0.2f));
            }
        }
        if (look.Style == Style.Taxi)
        {
            b.Mesh(body, PrimitiveShape.Box, new Vector3(0.7f, 0.2f, 0.3f), new Vector3(0f, d.RoofTop + 0.1f, cabMid), new Color(0.15f, 0.15f, 0.15f));
            // Slightly deeper than the dark box behind it, 0.32 against 0.3, so the lit panel
            // shows at front and back.
            b.Light(body, new Vector3(0.6f, 0.14f, 0.32f), new Vector3(0f, d.RoofTop + 0.12f, cabMid), new Color(1f, 0.95f, 0.6f));
            b.Mesh(body, PrimitiveShape.Box, new Vector3(w + 0.02f, 0.12f, l * 0.7f), new Vector3(0f, d.BodyTop - 0.3f, 0f), new Color(0.12f, 0.12f, 0.12f));
        }
        // Tests the flag rather than the style, in step with the tags and drivers chosen in Make.
        if (police)
        {
            // Dark doors and a light bar that flashes red and blue.
            b.Mesh(body, PrimitiveShape.Box, new Vector3(w + 0.02f, d.BodyTop - floor - 0.2f, 1.9f), new Vector3(0f, (d.BodyTop + floor) / 2f, cabMid), look.Trim);
            b.Mesh(body, PrimitiveShape.Box, new Vector3(w + 0.03f, 0.1f, l - 0.4f), new Vector3(0f, d.BodyTop - 0.08f, 0f), new Color(0.15f, 0.35f, 0.85f));
            var bar = b.Child(body, "light_bar");
            bar.Transform.LocalPosition = new Vector3(0f, d.RoofTop + 0.09f, cabMid);
            b.Mesh(bar, PrimitiveShape.Box, new Vector3(1.3f, 0.1f, 0.3f), Vector3.Zero, new Color(0.15f, 0.15f, 0.17f));
            // The returned renderers are kept because the flasher recolours exactly these two; the
            // first Mesh call put the dark base on the bar itself, so each lamp has its own
            // object.
            var red = b.Light(bar, new Vector3(0.55f, 0.14f, 0.26f), new Vector3(-0.33f, 0.08f, 0f), new Color(1f, 0.1f, 0.1f));
            var blue = b.Light(bar, new Vector3(0.55f, 0.14f, 0.26f), new Vector3(0.33f, 0.08f, 0f), new Color(0.15f, 0.3f, 1f));
            var flash = bar.AddComponent<LightBarFlash>();
            flash.left = red;
            flash.right = blue;
        }
    }

    /// <summary>Creates objects inside a template.</summary>
    private readonly struct Builder
    {
        private readonly Scene _scene;
        public Builder(Scene scene) => _scene = scene;

        /// <summary>
        /// A new object takes its parent's layer, except that children of a trigger go back to the
        /// vehicle layer, so solid or visible pieces do not become part of the trigger layer.
        /// Callers needing another layer set it afterwards.
        /// </summary>
        public SceneObject Child(SceneObject parent, string name)
        {
            var o = _scene.CreatePrefab(name, parent.Transform);
            o.Layer = parent.Layer == Layers.Trigger ? Layers.Vehicle : parent.Layer;
            return o;
        }

        /// <summary>
        /// Keeps to one renderer per object: the first call on an object uses it directly, and
        /// later calls add a child named "part". The body's first box is therefore on the body and
        /// its sill on a child. Each call makes its own material, so recolouring one piece leaves
        /// the others alone.
        /// </summary>
        public MeshRenderer Mesh(SceneObject o, PrimitiveShape shape, Vector3 size, Vector3 offset, Color color)
        {
            var holder = o.GetComponent<MeshRenderer>() == null ? o : Child(o, "part");
            var r = holder.AddComponent<MeshRenderer>();
            r.Shape = shape;
            r.Size = size;
            r.Offset = offset;
            r.Material = new Material(color);
            return r;
        }

        public MeshRenderer Light(SceneObject o, Vector3 size, Vector3 offset, Color color)
        {
            var r = Mesh(o, PrimitiveShape.Box, size, offset, color);
            // Unlit keeps lamps at full colour in shade or darkness; it colours the piece but
            // casts no light on its surroundings.
            r.Material.Unlit = true;
            return r;
        }

        /// <summary>A loose wreck part: its own body (kinematic until the blast) and box.</summary>
        public SceneObject Part(SceneObject wreck, string name, Vector3 size, Vector3 at, Color color, float mass)
        {
            var o = Child(wreck, name);
            // Overrides the vehicle layer that Child has just copied, so loose debris is not taken
            // for a car by layer checks.
            o.Layer = Layers.Default;
            o.Transform.LocalPosition = at;
            var r = o.AddComponent<MeshRenderer>();
            r.Shape = PrimitiveShape.Box;
            r.Size = size;
            r.Material = new Material(color);
            o.AddComponent<BoxCollider>().Size = size;
            var body = o.AddComponent<Rigidbody>();
            body.Mass = mass;
            // Kinematic bodies are not moved by forces or gravity, so the part keeps its place
            // until this is cleared.
            body.IsKinematic = true;
            return o;
        }
    }
}

/// <summary>Flashes a police light bar: red and blue in turn, four times a second.</summary>
internal class LightBarFlash : Behaviour
{
    public MeshRenderer? left;
    public MeshRenderer? right;
    /// <summary>
    /// Seconds between swaps, not a full cycle: at 0.25 each lamp is bright for a quarter of a
    /// second, and red and blue together take half a second.
    /// </summary>
    public float period = 0.25f;
    private float _t;
    private bool _phase;
    private static readonly Color RedOn = new(1f, 0.1f, 0.1f), RedOff = new(0.3f, 0.05f, 0.05f);
    private static readonly Color BlueOn = new(0.15f, 0.3f, 1f), BlueOff = new(0.05f, 0.08f, 0.3f);

    protected override void Update()
    {
        // Adds up frame time and swaps the lamps at most once per frame. After a long frame the
        // time left over is worked off by one swap in each following frame.
        _t += Time.DeltaTime;
        if (_t < period) return;
        // Subtracting keeps the remainder, so the rhythm does not drift: at 0.256 the swap happens
        // and 0.006 counts towards the next. Resetting to zero would lengthen every interval by
        // part of a frame.
        _t -= period;
        _phase = !_phase;
        // One phase drives both lamps in opposite senses, so exactly one is bright after each
        // swap. Until the first swap both keep the full colours they were built with. A lamp that
        // is not set is skipped and the other still flashes.
        if (left != null) left.Material.Color = _phase ? RedOn : RedOff;
        if (right != null) right.Material.Color = _phase ? BlueOff : BlueOn;
    }
}
