using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.Core;
using OpenCity.Game.People;
using OpenCity.Game.Player;
using OpenCity.Game.Traffic;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Scenes;

/// <summary>
/// The first city: a 6 × 6 grid of blocks (about 400 m square) with four-lane roads, lane markings,
/// sidewalks, crossings, a park, buildings, loose props, street lamps and the waypoint paths of the
/// people (sidewalk loops) and of the cars (lane loops, one per driving direction).
/// </summary>
internal static class City
{
    public const int Blocks = 6;
    public const float Pitch = 66f;
    public const float RoadWidth = 14f;
    public const float LaneWidth = 3.5f;
    public const float Sidewalk = 4f;
    public const float Half = Blocks * Pitch / 2f;
    /// <summary>The park block's grid position.</summary>
    public const int ParkX = 3, ParkZ = 2;

    /// <summary>The street's grip: a car's tyres slide on it enough to coast, and its brake pushes it down to stop.</summary>
    public const float GroundFriction = 0.2f;

    public static readonly Vector3 PlayerStart = new(9f, 0f, 14f);

    /// <summary>Width of the promenade between the outer roads and the sea wall.</summary>
    public const float Promenade = 9f;
    /// <summary>The inner face of the sea wall round the city, along either axis (±).</summary>
    public const float Edge = Half + RoadWidth / 2f + Promenade;
    /// <summary>Height of the sea wall's solid part; a jump clears about a metre.</summary>
    public const float WallHeight = 2.2f;
    /// <summary>The water level outside the wall.</summary>
    public const float WaterLevel = -1.6f;

    /// <summary>Centre line of road <paramref name="i"/> (0..Blocks) along either axis.</summary>
    public static float RoadLine(int i) => -Half + i * Pitch;

    private static readonly Color Asphalt = new(0.2f, 0.2f, 0.22f);
    private static readonly Color Pavement = new(0.62f, 0.61f, 0.58f);
    private static readonly Color Grass = new(0.3f, 0.55f, 0.25f);
    private static readonly Color Paint = new(0.93f, 0.93f, 0.9f);
    private static readonly Color Yellow = new(0.95f, 0.78f, 0.15f);

    public static void Build(Scene scene, int seed = 7)
    {
        GameContent.Install(scene.Host);
        var rng = new Rng(seed);
        var root = scene.CreateObject("City");
        Ground(scene, root.Transform);
        Waterfront(scene, root.Transform);
        Roads(scene, root.Transform);
        for (int bx = 0; bx < Blocks; bx++)
            for (int bz = 0; bz < Blocks; bz++)
                Block(scene, root.Transform, bx, bz, rng);
        Lamps(scene, root.Transform);
        CityDressing.TrafficLights(scene, root.Transform, Blocks, RoadLine, RoadWidth);
        Paths(scene);
        Sun(scene);
        Navigation(scene, root.Transform);
        scene.CreateObject("KnockedProps", root.Transform).AddComponent<KnockedProps>();
        var guard = scene.CreateObject("FallRecovery", root.Transform).AddComponent<FallRecovery>();
        guard.floor_height = WaterLevel - 2f;
        guard.city_half_size = Half;
        guard.fallback = PlayerStart;
    }

    /// <summary>Pedestrians keep to sidewalks, crossings and the park; the roads are marked for cars and for fleeing.</summary>
    public const int WalkMask = NavAreas.Sidewalk | NavAreas.Crossing | NavAreas.Park;

    /// <summary>Marks the walkable areas and bakes the navigation grid over the whole city.</summary>
    private static void Navigation(Scene scene, Transform parent)
    {
        var areas = scene.CreateObject("NavAreas", parent);
        float len = Blocks * Pitch + RoadWidth;
        void Area(string name, Vector3 center, Vector3 size, int area, int priority)
        {
            var o = scene.CreateObject(name, areas.Transform);
            o.Transform.Position = center;
            var v = o.AddComponent<NavAreaVolume>();
            v.Size = size;
            v.Area = area;
            v.Priority = priority;
        }
        for (int i = 0; i <= Blocks; i++)
        {
            float c = RoadLine(i);
            Area("road_x" + i, new Vector3(c, 0f, 0f), new Vector3(RoadWidth, 0.1f, len), NavAreas.Road, 0);
            Area("road_z" + i, new Vector3(0f, 0f, c), new Vector3(len, 0.1f, RoadWidth), NavAreas.Road, 0);
        }
        float block = Pitch - RoadWidth;
        for (int bx = 0; bx < Blocks; bx++)
        {
            for (int bz = 0; bz < Blocks; bz++)
            {
                var center = new Vector3((RoadLine(bx) + RoadLine(bx + 1)) / 2f, 0f, (RoadLine(bz) + RoadLine(bz + 1)) / 2f);
                bool park = bx == ParkX && bz == ParkZ;
                Area("block", center, new Vector3(block, 0.2f, block), park ? NavAreas.Park : NavAreas.Sidewalk, 1);
            }
        }
        float edge = RoadWidth / 2f + 1.5f;
        for (int i = 0; i <= Blocks; i++)
        {
            for (int j = 0; j <= Blocks; j++)
            {
                float x = RoadLine(i), z = RoadLine(j);
                var along = new Vector3(RoadWidth, 0.1f, 2.8f);
                var across = new Vector3(2.8f, 0.1f, RoadWidth);
                Area("crossing", new Vector3(x, 0f, z + edge), along, NavAreas.Crossing | NavAreas.Road, 2);
                Area("crossing", new Vector3(x, 0f, z - edge), along, NavAreas.Crossing | NavAreas.Road, 2);
                Area("crossing", new Vector3(x + edge, 0f, z), across, NavAreas.Crossing | NavAreas.Road, 2);
                Area("crossing", new Vector3(x - edge, 0f, z), across, NavAreas.Crossing | NavAreas.Road, 2);
            }
        }
        // The promenade round the city, up to the sea wall.
        float prom = Half + RoadWidth / 2f + Promenade / 2f;
        float around = 2f * Edge;
        Area("promenade", new Vector3(0f, 0f, -prom), new Vector3(around, 0.1f, Promenade), NavAreas.Sidewalk, 1);
        Area("promenade", new Vector3(0f, 0f, prom), new Vector3(around, 0.1f, Promenade), NavAreas.Sidewalk, 1);
        Area("promenade", new Vector3(-prom, 0f, 0f), new Vector3(Promenade, 0.1f, around), NavAreas.Sidewalk, 1);
        Area("promenade", new Vector3(prom, 0f, 0f), new Vector3(Promenade, 0.1f, around), NavAreas.Sidewalk, 1);
        float extent = Edge + 1f;
        scene.Navigation().Bake(new NavBakeSettings { DefaultArea = 0, StepHeight = 0.4f }.SetBounds(-extent, -extent, extent, extent));
    }

    private static SceneObject Box(Scene scene, Transform parent, string name, Vector3 center, Vector3 size, Color color,
        string? texture = null, bool collider = false, int layer = Layers.Default)
    {
        var o = scene.CreateObject(name, parent);
        o.Layer = layer;
        o.Transform.Position = center;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Box;
        r.Size = size;
        r.Material = new Material(color, texture);
        if (collider) o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    private static void Ground(Scene scene, Transform parent)
    {
        // The city stands on a quay: the ground ends at the sea wall, its side is the quay face.
        float size = 2f * (Edge + 1f);
        var g = Box(scene, parent, "Ground", new Vector3(0f, -2f, 0f), new Vector3(size, 4f, size), Pavement, null, true, Layers.Ground);
        g.GetComponent<MeshRenderer>()!.Material.Color = new Color(0.45f, 0.5f, 0.42f);
        g.GetComponent<BoxCollider>()!.Friction = GroundFriction;
    }

    private static readonly Color Concrete = new(0.72f, 0.71f, 0.67f);
    private static readonly Color Rail = new(0.2f, 0.3f, 0.38f);

    /// <summary>
    /// The city's edge: a paved promenade round the outer roads, a sea wall with a railing a player
    /// cannot climb, and open water beyond it to the horizon.
    /// </summary>
    private static void Waterfront(Scene scene, Transform parent)
    {
        var front = scene.CreateObject("Waterfront", parent);
        float inner = Half + RoadWidth / 2f;
        float len = 2f * Edge;
        for (int side = 0; side < 4; side++)
        {
            // Sides 0 and 1 run along x (at -z and +z), 2 and 3 along z (at -x and +x).
            float sign = side % 2 == 0 ? -1f : 1f;
            bool alongX = side < 2;
            Vector3 At(float across, float y, float along) => alongX ? new Vector3(along, y, sign * across) : new Vector3(sign * across, y, along);
            Vector3 Size(float across, float y, float along) => alongX ? new Vector3(along, y, across) : new Vector3(across, y, along);

            Box(scene, front.Transform, "promenade", At(inner + Promenade / 2f, 0.02f, 0f), Size(Promenade, 0.04f, len), Pavement);
            Box(scene, front.Transform, "kerb", At(inner + 0.15f, 0.06f, 0f), Size(0.3f, 0.12f, len), Concrete);
            // The wall: a concrete parapet with a railing on top, solid to the railing's height.
            var wall = Box(scene, front.Transform, "sea_wall", At(Edge + 0.4f, 0.5f, 0f), Size(0.8f, 1f, len + 1.6f), Concrete);
            wall.Tag = Tags.Buildings;
            var solid = wall.AddComponent<BoxCollider>();
            solid.Size = Size(0.8f, WallHeight, len + 1.6f);
            solid.Center = new Vector3(0f, WallHeight / 2f - 0.5f, 0f);
            wall.Layer = Layers.Buildings;
            Box(scene, front.Transform, "rail", At(Edge + 0.4f, WallHeight - 0.05f, 0f), Size(0.12f, 0.1f, len + 1.6f), Rail);
            Box(scene, front.Transform, "rail", At(Edge + 0.4f, 1.6f, 0f), Size(0.06f, 0.06f, len + 1.6f), Rail);
            for (float a = -Edge; a <= Edge; a += 3f)
                Box(scene, front.Transform, "rail_post", At(Edge + 0.4f, 1f + (WallHeight - 1f) / 2f, a), Size(0.08f, WallHeight - 1f, 0.08f), Rail);
            // Lamps along the promenade, between the outer road's lamps.
            for (int i = 0; i < Blocks; i++)
            {
                float a = (RoadLine(i) + RoadLine(i + 1)) / 2f;
                Lamp(scene, front.Transform, At(Edge - 0.8f, 0f, a), alongX ? (sign < 0f ? 180f : 0f) : (sign < 0f ? 270f : 90f));
            }
        }
        // Open water all round, out past the far plane (the fog hides where it ends).
        var water = Box(scene, front.Transform, "sea", new Vector3(0f, WaterLevel - 0.5f, 0f), new Vector3(4000f, 1f, 4000f), new Color(0.16f, 0.36f, 0.5f));
        water.GetComponent<MeshRenderer>()!.BlobShadow = false;
    }

    private static void Roads(Scene scene, Transform parent)
    {
        var roads = scene.CreateObject("Roads", parent);
        float len = Blocks * Pitch + RoadWidth;
        for (int i = 0; i <= Blocks; i++)
        {
            float c = RoadLine(i);
            Box(scene, roads.Transform, "road_x" + i, new Vector3(c, 0.005f, 0f), new Vector3(RoadWidth, 0.01f, len), Asphalt);
            Box(scene, roads.Transform, "road_z" + i, new Vector3(0f, 0.006f, c), new Vector3(len, 0.01f, RoadWidth), Asphalt);
        }
        // Markings on each stretch between two crossings: a double yellow centre line and dashed lane lines.
        for (int i = 0; i <= Blocks; i++)
        {
            float c = RoadLine(i);
            for (int s = 0; s < Blocks; s++)
            {
                float a = RoadLine(s) + RoadWidth / 2f + 3f, b = RoadLine(s + 1) - RoadWidth / 2f - 3f;
                float mid = (a + b) / 2f, l = b - a;
                foreach (float off in new[] { -0.12f, 0.12f })
                {
                    Box(scene, roads.Transform, "centre", new Vector3(c + off, 0.012f, mid), new Vector3(0.12f, 0.01f, l), Yellow);
                    Box(scene, roads.Transform, "centre", new Vector3(mid, 0.013f, c + off), new Vector3(l, 0.01f, 0.12f), Yellow);
                }
                for (float d = a + 1.5f; d < b - 1.5f; d += 6f)
                {
                    foreach (float lane in new[] { -LaneWidth, LaneWidth })
                    {
                        Box(scene, roads.Transform, "dash", new Vector3(c + lane, 0.012f, d + 1.5f), new Vector3(0.12f, 0.01f, 3f), Paint);
                        Box(scene, roads.Transform, "dash", new Vector3(d + 1.5f, 0.013f, c + lane), new Vector3(3f, 0.01f, 0.12f), Paint);
                    }
                }
            }
        }
        // Zebra crossings on the four sides of every crossing.
        for (int i = 0; i <= Blocks; i++)
        {
            for (int j = 0; j <= Blocks; j++)
            {
                float x = RoadLine(i), z = RoadLine(j);
                float edge = RoadWidth / 2f + 1.5f;
                for (int k = -3; k <= 3; k++)
                {
                    float o = k * 1.8f;
                    Box(scene, roads.Transform, "zebra", new Vector3(x + o, 0.014f, z + edge), new Vector3(0.9f, 0.01f, 2.6f), Paint);
                    Box(scene, roads.Transform, "zebra", new Vector3(x + o, 0.014f, z - edge), new Vector3(0.9f, 0.01f, 2.6f), Paint);
                    Box(scene, roads.Transform, "zebra", new Vector3(x + edge, 0.014f, z + o), new Vector3(2.6f, 0.01f, 0.9f), Paint);
                    Box(scene, roads.Transform, "zebra", new Vector3(x - edge, 0.014f, z + o), new Vector3(2.6f, 0.01f, 0.9f), Paint);
                }
            }
        }
    }

    private static void Block(Scene scene, Transform parent, int bx, int bz, Rng rng)
    {
        float x0 = RoadLine(bx) + RoadWidth / 2f, x1 = RoadLine(bx + 1) - RoadWidth / 2f;
        float z0 = RoadLine(bz) + RoadWidth / 2f, z1 = RoadLine(bz + 1) - RoadWidth / 2f;
        var center = new Vector3((x0 + x1) / 2f, 0f, (z0 + z1) / 2f);
        float size = x1 - x0;
        var block = scene.CreateObject("block_" + bx + "_" + bz, parent);
        // Sidewalk ring (a slab the size of the block) and the lot inside it.
        Box(scene, block.Transform, "sidewalk", center + new Vector3(0f, 0.02f, 0f), new Vector3(size, 0.04f, size), Pavement);
        float lot = size - 2f * Sidewalk;
        bool park = bx == ParkX && bz == ParkZ;
        if (park)
        {
            Park(scene, block.Transform, center, lot, rng);
        }
        else
        {
            Box(scene, block.Transform, "lot", center + new Vector3(0f, 0.03f, 0f), new Vector3(lot, 0.04f, lot), new Color(0.5f, 0.5f, 0.48f));
            CityDressing.Buildings(scene, block.Transform, center, lot, rng);
        }
        SidewalkProps(scene, block.Transform, center, size, rng);
        CityDressing.Street(scene, block.Transform, center, size, rng);
    }

    private static void Park(Scene scene, Transform parent, Vector3 center, float lot, Rng rng)
    {
        Box(scene, parent, "park_lawn", center + new Vector3(0f, 0.05f, 0f), new Vector3(lot, 0.06f, lot), Grass);
        Box(scene, parent, "park_path", center + new Vector3(0f, 0.085f, 0f), new Vector3(3f, 0.02f, lot), new Color(0.72f, 0.66f, 0.52f));
        Box(scene, parent, "park_path", center + new Vector3(0f, 0.086f, 0f), new Vector3(lot, 0.02f, 3f), new Color(0.72f, 0.66f, 0.52f));
        var fountain = scene.CreateObject("fountain", parent);
        fountain.Transform.Position = center;
        var fr = fountain.AddComponent<MeshRenderer>();
        fr.Shape = PrimitiveShape.Cylinder;
        fr.Size = new Vector3(6f, 0.8f, 6f);
        fr.Offset = new Vector3(0f, 0.4f, 0f);
        fr.Material = new Material(new Color(0.7f, 0.7f, 0.72f));
        var water = scene.CreateObject("water", fountain.Transform);
        var wr = water.AddComponent<MeshRenderer>();
        wr.Shape = PrimitiveShape.Cylinder;
        wr.Size = new Vector3(5.2f, 0.1f, 5.2f);
        wr.Offset = new Vector3(0f, 0.78f, 0f);
        wr.Material = new Material(new Color(0.3f, 0.55f, 0.8f));
        var fc = fountain.AddComponent<CapsuleCollider>();
        fc.Radius = 3f;
        fc.Height = 6f;
        fc.Center = new Vector3(0f, 0.4f, 0f);
        for (int i = 0; i < 18; i++)
        {
            var p = center + new Vector3(rng.Range(-lot / 2f + 3f, lot / 2f - 3f), 0f, rng.Range(-lot / 2f + 3f, lot / 2f - 3f));
            if (MathF.Abs(p.X - center.X) < 4f || MathF.Abs(p.Z - center.Z) < 4f) continue;
            Tree(scene, parent, p, rng.Range(4f, 7f));
        }
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f;
            var p = center + new Vector3(MathF.Cos(a) * 6f, 0f, MathF.Sin(a) * 6f) + new Vector3(2.6f, 0f, 2.6f);
            Prop(scene, parent, "bench", p, new Vector3(1.8f, 0.5f, 0.6f), new Color(0.5f, 0.33f, 0.2f), a * Mathx.Rad2Deg);
        }
    }

    private static void Tree(Scene scene, Transform parent, Vector3 at, float height)
    {
        var t = scene.CreateObject("tree", parent);
        t.Transform.Position = at;
        var trunk = t.AddComponent<MeshRenderer>();
        trunk.Shape = PrimitiveShape.Cylinder;
        trunk.Size = new Vector3(0.35f, height * 0.5f, 0.35f);
        trunk.Offset = new Vector3(0f, height * 0.25f, 0f);
        trunk.Material = new Material(new Color(0.4f, 0.28f, 0.16f));
        var crown = scene.CreateObject("crown", t.Transform);
        var cr = crown.AddComponent<MeshRenderer>();
        cr.Shape = PrimitiveShape.Sphere;
        cr.Size = new Vector3(height * 0.6f, height * 0.6f, height * 0.6f);
        cr.Offset = new Vector3(0f, height * 0.7f, 0f);
        cr.Material = new Material(new Color(0.22f, 0.48f, 0.2f));
        var c = t.AddComponent<CapsuleCollider>();
        c.Radius = 0.25f;
        c.Height = height;
        c.Center = new Vector3(0f, height / 2f, 0f);
        // A young tree on a thin trunk: a car knocks it over.
        t.Tag = CityDressing.PropsTag;
    }

    private static void SidewalkProps(Scene scene, Transform parent, Vector3 center, float size, Rng rng)
    {
        float edge = size / 2f - 1f;
        // A bench and a bin on two sides, a cone or two near a corner.
        Prop(scene, parent, "bench", center + new Vector3(rng.Range(-10f, 10f), 0f, -edge + 0.2f), new Vector3(1.8f, 0.5f, 0.6f), new Color(0.45f, 0.3f, 0.18f), 0f);
        Prop(scene, parent, "bin", center + new Vector3(edge - 0.2f, 0f, rng.Range(-12f, 12f)), new Vector3(0.55f, 0.9f, 0.55f), new Color(0.2f, 0.35f, 0.25f), 0f);
        Prop(scene, parent, "bin", center + new Vector3(rng.Range(-12f, 12f), 0f, edge - 0.2f), new Vector3(0.55f, 0.9f, 0.55f), new Color(0.2f, 0.35f, 0.25f), 0f);
        if (rng.Chance(0.5f))
        {
            var c = center + new Vector3(-edge - 1.6f, 0f, rng.Range(-15f, 15f));
            Prop(scene, parent, "cone", c, new Vector3(0.4f, 0.7f, 0.4f), new Color(1f, 0.45f, 0.1f), 0f, PrimitiveShape.Cone);
            Prop(scene, parent, "cone", c + new Vector3(0f, 0f, 1.2f), new Vector3(0.4f, 0.7f, 0.4f), new Color(1f, 0.45f, 0.1f), 0f, PrimitiveShape.Cone);
        }
    }

    internal static SceneObject Prop(Scene scene, Transform parent, string name, Vector3 at, Vector3 size, Color color, float yaw,
        PrimitiveShape shape = PrimitiveShape.Box)
    {
        var o = scene.CreateObject(name, parent);
        o.Tag = Tags.Props;
        o.Layer = Layers.Props;
        o.Transform.SetPositionAndRotation(at + new Vector3(0f, size.Y / 2f + 0.04f, 0f), Rotations.Euler(0f, yaw, 0f));
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Material = new Material(color);
        r.BlobShadow = true;
        o.AddComponent<BoxCollider>().Size = size;
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.Mass = 20f;
        // Cones and bins are light enough to push aside; a bench stays where it is bolted.
        if (name != "bench")
        {
            rb.Mass = name == "cone" ? 3f : 8f;
            o.AddComponent<LooseProp>();
        }
        return o;
    }

    private static void Lamps(Scene scene, Transform parent)
    {
        var lamps = scene.CreateObject("StreetLamps", parent);
        float off = RoadWidth / 2f + 0.6f;
        for (int i = 0; i <= Blocks; i++)
        {
            for (int j = 0; j <= Blocks; j++)
            {
                float x = RoadLine(i), z = RoadLine(j);
                if (i < Blocks && j < Blocks) Lamp(scene, lamps.Transform, new Vector3(x + off, 0f, z + off), 45f);
                if (i > 0 && j > 0) Lamp(scene, lamps.Transform, new Vector3(x - off, 0f, z - off), 225f);
            }
        }
    }

    private static void Lamp(Scene scene, Transform parent, Vector3 at, float yaw)
    {
        var o = scene.CreateObject("street_lamp", parent);
        o.Transform.SetPositionAndRotation(at, Rotations.Euler(0f, yaw, 0f));
        var pole = o.AddComponent<MeshRenderer>();
        pole.Shape = PrimitiveShape.Cylinder;
        pole.Size = new Vector3(0.16f, 6f, 0.16f);
        pole.Offset = new Vector3(0f, 3f, 0f);
        pole.Material = new Material(new Color(0.25f, 0.27f, 0.3f));
        var arm = scene.CreateObject("arm", o.Transform);
        var ar = arm.AddComponent<MeshRenderer>();
        ar.Shape = PrimitiveShape.Box;
        ar.Size = new Vector3(0.1f, 0.1f, 1.4f);
        ar.Offset = new Vector3(0f, 5.95f, -0.7f);
        ar.Material = new Material(new Color(0.25f, 0.27f, 0.3f));
        var head = scene.CreateObject("lamp", o.Transform);
        var hr = head.AddComponent<MeshRenderer>();
        hr.Shape = PrimitiveShape.Box;
        hr.Size = new Vector3(0.35f, 0.12f, 0.6f);
        hr.Offset = new Vector3(0f, 5.85f, -1.3f);
        hr.Material = new Material(new Color(1f, 0.95f, 0.75f)) { Unlit = true };
        CityDressing.LampLight(scene, o.Transform, hr.Offset);
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(CityDressing.PoleThickness, 6f, CityDressing.PoleThickness);
        c.Center = new Vector3(0f, 3f, 0f);
        // A car knocks the lamp over instead of stopping dead on its pole.
        o.Tag = CityDressing.PropsTag;
    }

    private static void Sun(Scene scene)
    {
        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(50f, -35f, 0f);
        var l = sun.AddComponent<Light>();
        l.Kind = LightKind.Directional;
        l.Color = new Color(1f, 0.96f, 0.88f);
        l.Intensity = 1.1f;
    }

    // ----- waypoint paths -----

    /// <summary>Centre of the kerb-side lane of a road's half, from the road's centre line (clear of the parked cars).</summary>
    public const float CurbLane = 4.7f;
    /// <summary>Centre of the lane next to the centre line.</summary>
    public const float InnerLane = 1.7f;
    /// <summary>Radius of the kerb-side lane's turn at a corner; the inner lane turns about the same centre.</summary>
    public const float CurbTurnRadius = 3f;

    private static void Paths(Scene scene)
    {
        var root = scene.CreateObject("Paths");
        for (int bx = 0; bx < Blocks; bx++)
        {
            for (int bz = 0; bz < Blocks; bz++)
            {
                float xa = RoadLine(bx), xb = RoadLine(bx + 1), za = RoadLine(bz), zb = RoadLine(bz + 1);
                // People: the middle of the sidewalk ring, clockwise.
                float walk = RoadWidth / 2f + Sidewalk / 2f;
                Loop(scene, root.Transform, "walk_" + bx + "_" + bz, Layers.PedestrianPath, new Color(0.2f, 0.9f, 0.3f),
                    xa + walk, xb - walk, za + walk, zb - walk, true, 8f);
                LaneLoops(scene, root.Transform, bx + "_" + bz, xa, xb, za, zb);
            }
        }
    }

    /// <summary>
    /// The two lane loops round the block between the roads at <paramref name="xa"/>..<paramref name="xb"/> and
    /// <paramref name="za"/>..<paramref name="zb"/>: both keep the block on their right, one in the kerb-side
    /// lane, one in the lane by the centre line, and turn right at every corner on arcs about one centre. So
    /// each half of a road carries one block's two lanes in one direction, and no lane ever crosses another
    /// (a left turn would cross the oncoming lanes and the other loops' turns in the middle of the crossing).
    /// </summary>
    public static void LaneLoops(Scene scene, Transform parent, string name, float xa, float xb, float za, float zb)
    {
        Loop(scene, parent, "lane_fwd_" + name, Layers.LaneForward, new Color(0.2f, 0.5f, 1f),
            xa + CurbLane, xb - CurbLane, za + CurbLane, zb - CurbLane, true, 12f, CurbTurnRadius);
        Loop(scene, parent, "lane_back_" + name, Layers.LaneBackward, new Color(1f, 0.4f, 0.2f),
            xa + InnerLane, xb - InnerLane, za + InnerLane, zb - InnerLane, true, 12f, CurbTurnRadius + CurbLane - InnerLane);
    }

    /// <summary>
    /// A closed loop round a rectangle: clockwise seen from above keeps the inside on the right. With a
    /// <paramref name="turnRadius"/> each corner is an arc of nodes at most 3.5 m apart.
    /// </summary>
    private static void Loop(Scene scene, Transform parent, string name, int layer, Color color,
        float x0, float x1, float z0, float z1, bool clockwise, float spacing, float turnRadius = 0f)
    {
        var o = scene.CreateObject(name, parent);
        var pm = o.AddComponent<Path_maker>();
        pm.line_color = color;
        Span<Vector3> corners = stackalloc Vector3[4];
        if (clockwise)
        {
            corners[0] = new Vector3(x0, 0f, z0);
            corners[1] = new Vector3(x0, 0f, z1);
            corners[2] = new Vector3(x1, 0f, z1);
            corners[3] = new Vector3(x1, 0f, z0);
        }
        else
        {
            corners[0] = new Vector3(x0, 0f, z0);
            corners[1] = new Vector3(x1, 0f, z0);
            corners[2] = new Vector3(x1, 0f, z1);
            corners[3] = new Vector3(x0, 0f, z1);
        }
        int n = 0;
        var lift = new Vector3(0f, 0.3f, 0f);
        void Node(Vector3 at)
        {
            var node = scene.CreateObject("node_" + n++, o.Transform);
            node.Layer = layer;
            node.Transform.Position = at + lift;
            // Found by the population's node queries only: nothing walks, drives, shoots or looks into it.
            var marker = node.AddComponent<SphereCollider>();
            marker.Radius = 0.5f;
            marker.QueryOnly = true;
        }
        for (int s = 0; s < 4; s++)
        {
            var a = corners[s];
            var b = corners[(s + 1) % 4];
            var c = corners[(s + 2) % 4];
            var dir = Vector3.Normalize(b - a);
            var next = Vector3.Normalize(c - b);
            // The straight from the end of the last arc to the start of the next one.
            var from = a + dir * turnRadius;
            var to = b - dir * turnRadius;
            int steps = Math.Max(1, (int)MathF.Round(Vector3.Distance(from, to) / spacing));
            for (int k = 0; k < steps; k++) Node(Vector3.Lerp(from, to, k / (float)steps));
            if (turnRadius <= 0f) continue;
            // The arc about the corner's centre, from the end of this side to the start of the next.
            var centre = b - dir * turnRadius + next * turnRadius;
            int arcs = Math.Max(2, (int)MathF.Ceiling(turnRadius * MathF.PI / 2f / 3.5f));
            for (int k = 0; k < arcs; k++)
            {
                float t = k / (float)arcs * MathF.PI / 2f;
                Node(centre + (-next * MathF.Cos(t) + dir * MathF.Sin(t)) * turnRadius);
            }
        }
    }
}
