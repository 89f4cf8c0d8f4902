/*
 * Builds a self-contained driving scene in code, with no saved layout behind it. Build is the
 * entry point: it lays the ground and walls first, then the obstacles, then the car, and last the
 * camera and the on-screen controls, because the chase camera needs the finished car as its
 * target. Box, Ramp, Prop and Mesh are small factories that differ in what physics they add: fixed
 * colliders, movable bodies or none. Car and Wheel assemble the vehicle and hand its moving pieces
 * to the controller.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Traffic;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Scenes;

/// <summary>
/// A small test track for the arcade car: a walled oval of asphalt with ramps, cones and crates, the
/// <see cref="CarController"/> car and the <see cref="CarCam"/> chase camera behind it. Steer with the
/// "Horizontal" axis, throttle and reverse with "Vertical".
/// </summary>
internal static class ArcadeScene
{
    public const string Name = "arcade";

    /// <summary>
    /// Fills the given scene and keeps nothing itself, so calling it twice on one scene would add a
    /// second set of everything. Positions are in world space, with the ground's top face at height
    /// 0.
    /// </summary>
    public static void Build(Scene scene)
    {
        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(50f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);

        // The ground is 1 thick and centred at -0.5, which puts its top at 0. Its friction of 0.1
        // is below Box's default of 0.5, so car and props slide on it more readily than on the
        // walls.
        Box(scene, "Ground", new Vector3(0f, -0.5f, 0f), new Vector3(220f, 1f, 220f), new Color(0.34f, 0.5f, 0.3f), Layers.Ground, friction: 0.1f);
        // Layer -1 makes this a painted slab with no collider; wheels roll on the ground beneath
        // it. Its top is at 0.02 and the infield's at 0.035, and that difference in height keeps
        // the infield visible over the asphalt.
        Box(scene, "Track", new Vector3(0f, 0.01f, 0f), new Vector3(140f, 0.02f, 90f), new Color(0.22f, 0.22f, 0.24f), -1);
        Box(scene, "Infield", new Vector3(0f, 0.02f, 0f), new Vector3(90f, 0.03f, 44f), new Color(0.36f, 0.55f, 0.32f), -1);
        // Kerbs around the infield and walls around the track.
        var red = new Color(0.85f, 0.15f, 0.12f);
        var white = new Color(0.95f, 0.95f, 0.95f);
        for (int i = 0; i < 18; i++)
        {
            // Gives the centre of one 5-long kerb piece. Pieces run from -42.5 to 42.5, so 18 of
            // them cover exactly the infield's 90 length; changing the infield means changing the
            // count or the start as well.
            float x = -45f + i * 5f + 2.5f;
            Box(scene, "kerb", new Vector3(x, 0.05f, 22.5f), new Vector3(5f, 0.1f, 1f), i % 2 == 0 ? red : white, -1);
            // The far side swaps the two colours, so pieces facing each other across the infield
            // never match.
            Box(scene, "kerb", new Vector3(x, 0.05f, -22.5f), new Vector3(5f, 0.1f, 1f), i % 2 == 0 ? white : red, -1);
        }
        var wall = new Color(0.7f, 0.7f, 0.72f);
        // Walls are 1 thick and centred half a unit outside the 140 by 90 track, so their inner
        // faces lie on its edge. The lengths of 142 and 92 make them overlap at the corners and
        // leave no gap.
        Box(scene, "wall_n", new Vector3(0f, 0.6f, 45.5f), new Vector3(142f, 1.2f, 1f), wall, Layers.Buildings);
        Box(scene, "wall_s", new Vector3(0f, 0.6f, -45.5f), new Vector3(142f, 1.2f, 1f), wall, Layers.Buildings);
        Box(scene, "wall_e", new Vector3(70.5f, 0.6f, 0f), new Vector3(1f, 1.2f, 92f), wall, Layers.Buildings);
        Box(scene, "wall_w", new Vector3(-70.5f, 0.6f, 0f), new Vector3(1f, 1.2f, 92f), wall, Layers.Buildings);

        // Ramps on the long straights, cones in a slalom and a stack of crates to knock over.
        Ramp(scene, new Vector3(-10f, 0f, 33f), 90f);
        Ramp(scene, new Vector3(20f, 0f, -33f), -90f);
        // Cones stand every 7 units from x -50 to -15, alternating between z -36 and -30, which
        // leaves a weaving path about the line z -33. Half their 0.7 height is 0.35, so they start
        // resting on the ground.
        for (int i = 0; i < 6; i++)
            Prop(scene, "cone", new Vector3(-50f + i * 7f, 0.35f, -33f + (i % 2 == 0 ? -3f : 3f)), new Vector3(0.5f, 0.7f, 0.5f), new Color(1f, 0.5f, 0.1f), PrimitiveShape.Cone, 4f);
        // Stacks six crates as a pyramid of 3, 2 and 1. Columns are 1.05 apart, leaving a 0.05 gap
        // between neighbours, and each row shifts by 0.5 to sit over the joint below: x 45, 46.05,
        // 47.1, then 45.5, 46.55, then 46.
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3 - x; y++)
                Prop(scene, "crate", new Vector3(45f + x * 1.05f + y * 0.5f, 0.5f + y * 1.0f, 33f), new Vector3(1f, 1f, 1f), new Color(0.6f, 0.42f, 0.22f), PrimitiveShape.Box, 15f);

        var car = Car(scene, new Vector3(-40f, 0.6f, 33f));

        var camObj = scene.CreateObject("MainCamera");
        camObj.Tag = Tags.MainCamera;
        camObj.Transform.SetPositionAndRotation(new Vector3(-40f, 3f, 26f), Rotations.Euler(15f, 90f, 0f));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        // The ground's diagonal is about 311, so a far plane of 400 keeps the whole field in view
        // from any corner.
        cam.FarClipPlane = 400f;
        var chase = camObj.AddComponent<CarCam>();
        chase.target = car;
        chase.distance = 7f;
        chase.height = 1.6f;
        chase.Angle = 12f;
        // A mask holds one bit per layer, hence the shift. Only the four walls are on this layer
        // here, so crates, cones and ramps do not count as blocking the view.
        chase.lineOfSightMask = 1 << Layers.Buildings;

        // On-screen sticks for the two axes, and a hint.
        var ui = scene.CreateObject("ArcadeHUD");
        ui.AddComponent<Canvas>();
        var stick = scene.CreateObject("Stick", ui.Transform).AddComponent<OnScreenStick>();
        // Anchored to a bottom corner with a centred pivot: the stick's middle is 170 from both
        // edges, and its 200 size leaves a margin of 70.
        stick.Anchor = new Vector2(0f, 1f);
        stick.Pivot = new Vector2(0.5f, 0.5f);
        stick.Position = new Vector2(170f, -170f);
        stick.Size = new Vector2(200f, 200f);
        var hint = scene.CreateObject("Hint", ui.Transform).AddComponent<Label>();
        hint.Anchor = new Vector2(0.5f, 0f);
        hint.Pivot = new Vector2(0.5f, 0f);
        hint.Position = new Vector2(0f, 14f);
        hint.Size = new Vector2(700f, 32f);
        hint.FontSize = 22f;
        hint.Text = "Arcade car: W/S throttle and reverse, A/D steer";
    }

    /// <summary>The arcade car: a body with a box collider, four rolling wheels, the front pair on steering objects.</summary>
    public static SceneObject Car(Scene scene, Vector3 at)
    {
        // The root turns to yaw 90, so the car's local forward, +Z, points along world +X down the
        // straight. Child positions below are local: negative X is left and positive Z is the
        // front.
        var car = scene.CreateObject("ArcadeCar", at);
        car.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        car.Layer = Layers.Vehicle;
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 800f;
        rb.Drag = 0.05f;
        rb.AngularDrag = 2f;
        var col = car.AddComponent<BoxCollider>();
        // The box reaches down to -0.4 while the wheel spheres reach -0.65, so the spheres touch
        // the ground first and the body rides 0.25 above it.
        col.Size = new Vector3(1.8f, 0.7f, 4f);
        col.Center = new Vector3(0f, -0.05f, 0f);
        col.Friction = 0.05f;
        Mesh(scene, car, "body", new Vector3(1.8f, 0.55f, 4f), new Vector3(0f, 0f, 0f), new Color(0.1f, 0.45f, 0.9f));
        Mesh(scene, car, "cabin", new Vector3(1.5f, 0.45f, 1.9f), new Vector3(0f, 0.48f, -0.3f), new Color(0.16f, 0.2f, 0.26f));
        Mesh(scene, car, "stripe", new Vector3(0.4f, 0.02f, 4.02f), new Vector3(0f, 0.28f, 0f), new Color(0.95f, 0.95f, 0.95f));
        Mesh(scene, car, "spoiler", new Vector3(1.7f, 0.08f, 0.35f), new Vector3(0f, 0.55f, -1.85f), new Color(0.08f, 0.08f, 0.1f));
        var c = car.AddComponent<CarController>();
        // Only the front wheels return a steering object; it is handed to the controller apart
        // from the wheel, so steering and rolling can turn different objects.
        c.frontleftwheel = Wheel(scene, car, new Vector3(-0.85f, -0.3f, 1.35f), true, out var lf);
        c.frontrightwheel = Wheel(scene, car, new Vector3(0.85f, -0.3f, 1.35f), true, out var rf);
        c.rearleftwheel = Wheel(scene, car, new Vector3(-0.85f, -0.3f, -1.35f), false, out _);
        c.rearRightwheel = Wheel(scene, car, new Vector3(0.85f, -0.3f, -1.35f), false, out _);
        c.LFWheelTransform = lf;
        c.RFWheelTransform = rf;
        c.power = 500f;
        c.turnSpeed = 0.4f;
        c.carGrip = 40f;
        return car;
    }

    /// <summary>
    /// Builds one wheel from a visible part, returned for rolling, and a separate sphere collider
    /// fixed to the car. A front wheel hangs at zero under its steering object, which holds the
    /// position; a rear wheel takes the position itself, and its steer result is null.
    /// </summary>
    private static SceneObject Wheel(Scene scene, SceneObject car, Vector3 at, bool front, out SceneObject? steer)
    {
        steer = null;
        var parent = car;
        if (front)
        {
            steer = scene.CreateObject("steer", car.Transform);
            steer.Transform.LocalPosition = at;
            parent = steer;
        }
        var w = scene.CreateObject("wheel", parent.Transform);
        w.Transform.LocalPosition = front ? Vector3.Zero : at;
        var tyre = w.AddComponent<MeshRenderer>();
        tyre.Shape = PrimitiveShape.Cylinder;
        tyre.Size = new Vector3(0.7f, 0.3f, 0.7f);
        // Lays the cylinder on its side, so its 0.3 height becomes the tyre's width along the
        // axle. The turn is on the renderer, so the wheel object's own axes stay level with the
        // car.
        tyre.LocalRotation = Rotations.Euler(0f, 0f, 90f);
        tyre.Material = new Material(new Color(0.08f, 0.08f, 0.08f));
        var spoke = scene.CreateObject("spoke", w.Transform).AddComponent<MeshRenderer>();
        // At 0.32 wide the spoke stands 0.01 out of each side of the 0.3 tyre, which makes the
        // rolling visible.
        spoke.Size = new Vector3(0.32f, 0.5f, 0.08f);
        spoke.Material = new Material(new Color(0.7f, 0.72f, 0.75f));
        // Round wheels carry the car: spheres on the body, nearly frictionless, so the controller's grip does the work.
        var sphere = scene.CreateObject("wheel_collider", car.Transform);
        sphere.Transform.LocalPosition = at;
        sphere.Layer = Layers.Vehicle;
        var sc = sphere.AddComponent<SphereCollider>();
        sc.Radius = 0.35f;
        sc.Friction = 0.05f;
        return w;
    }

    /// <summary>
    /// The slab is tilted 12 degrees first and then turned by yaw. Half its length times sin 12 is
    /// about 0.94, so lifting the centre by 0.9 sinks the low end into the ground, leaving a lip of
    /// about 0.1, and raises the far end to about 2.
    /// </summary>
    private static void Ramp(Scene scene, Vector3 at, float yaw)
    {
        var o = scene.CreateObject("ramp");
        o.Transform.SetPositionAndRotation(at + new Vector3(0f, 0.9f, 0f), Rotations.Euler(0f, yaw, 0f) * Rotations.Euler(-12f, 0f, 0f));
        var r = o.AddComponent<MeshRenderer>();
        r.Size = new Vector3(6f, 0.3f, 9f);
        r.Material = new Material(new Color(0.9f, 0.75f, 0.2f));
        o.AddComponent<BoxCollider>().Size = new Vector3(6f, 0.3f, 9f);
        var stripe = scene.CreateObject("stripe", o.Transform).AddComponent<MeshRenderer>();
        stripe.Size = new Vector3(0.6f, 0.32f, 9f);
        stripe.Material = new Material(new Color(0.1f, 0.1f, 0.1f));
    }

    /// <summary>
    /// Adds a movable object. The collider is a box whatever the shape, so a cone collides as its
    /// bounding box; the position is the centre, so callers pass half the height to stand it on the
    /// ground.
    /// </summary>
    private static void Prop(Scene scene, string name, Vector3 at, Vector3 size, Color color, PrimitiveShape shape, float mass)
    {
        var o = scene.CreateObject(name, at);
        o.Tag = Tags.Props;
        o.Layer = Layers.Props;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Material = new Material(color);
        o.AddComponent<BoxCollider>().Size = size;
        o.AddComponent<Rigidbody>().Mass = mass;
    }

    private static void Box(Scene scene, string name, Vector3 at, Vector3 size, Color color, int layer, float friction = 0.5f)
    {
        var o = scene.CreateObject(name, at);
        var r = o.AddComponent<MeshRenderer>();
        r.Size = size;
        r.Material = new Material(color);
        // A negative layer means scenery only: the renderer is already there, and the object gets
        // neither a collider nor a layer of its own.
        if (layer < 0) return;
        o.Layer = layer;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.Friction = friction;
    }

    /// <summary>
    /// Adds a visible piece without a collider, so car details never change how it collides. The
    /// offset moves the drawn shape, while the object itself is not moved.
    /// </summary>
    private static void Mesh(Scene scene, SceneObject parent, string name, Vector3 size, Vector3 offset, Color color)
    {
        var o = scene.CreateObject(name, parent.Transform);
        var r = o.AddComponent<MeshRenderer>();
        r.Size = size;
        r.Offset = offset;
        r.Material = new Material(color);
    }
}
