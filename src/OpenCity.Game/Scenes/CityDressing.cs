using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Scenes;

/// <summary>
/// The city's look: buildings of several shapes and heights (towers with stepped tops, brick blocks with
/// water tanks, low shop rows) with parapets, roof details, shop fronts, awnings and doors, and the
/// street furniture (hydrants, signs, bus stops, traffic lights at the crossings, lit street lamps).
/// Everything here stands still, so the window bakes it once into its static geometry.
/// </summary>
internal static class CityDressing
{
    private enum Style { Tower, Block, ShopRow }

    private static readonly Color[] Walls =
    {
        new(0.78f, 0.72f, 0.62f), new(0.62f, 0.66f, 0.72f), new(0.72f, 0.52f, 0.42f), new(0.85f, 0.82f, 0.72f),
        new(0.5f, 0.56f, 0.6f), new(0.66f, 0.6f, 0.52f), new(0.58f, 0.48f, 0.52f), new(0.8f, 0.76f, 0.66f),
        new(0.55f, 0.62f, 0.55f), new(0.86f, 0.7f, 0.55f), new(0.7f, 0.74f, 0.8f), new(0.64f, 0.42f, 0.36f),
    };

    private static readonly Color[] Awnings =
    {
        new(0.8f, 0.2f, 0.2f), new(0.15f, 0.45f, 0.3f), new(0.2f, 0.35f, 0.7f), new(0.9f, 0.62f, 0.12f),
        new(0.5f, 0.25f, 0.55f), new(0.15f, 0.55f, 0.6f),
    };

    private static readonly Color Metal = new(0.28f, 0.3f, 0.33f);
    private static readonly Color Roof = new(0.42f, 0.42f, 0.44f);

    /// <summary>
    /// Two to four buildings on a block's lot. <paramref name="rng"/> is the city's own and is drawn from
    /// exactly as the plain boxes once did (layout, then a height and a colour per building), so the rest
    /// of the city stays where it was; the details come from a generator of their own.
    /// </summary>
    public static void Buildings(Scene scene, Transform parent, Vector3 center, float lot, Rng rng)
    {
        int layout = rng.Range(0, 3);
        float h = lot / 2f - 1f;
        float gap = 2f;
        float q = lot / 4f;
        Span<(Vector3 c, Vector2 s)> cells = stackalloc (Vector3, Vector2)[4];
        int n;
        switch (layout)
        {
            case 0:
                cells[0] = (center + new Vector3(-q, 0, -q), new Vector2(h, h));
                cells[1] = (center + new Vector3(q, 0, -q), new Vector2(h, h));
                cells[2] = (center + new Vector3(-q, 0, q), new Vector2(h, h));
                cells[3] = (center + new Vector3(q, 0, q), new Vector2(h, h));
                n = 4;
                break;
            case 1:
                cells[0] = (center + new Vector3(0, 0, -q), new Vector2(lot - gap, h));
                cells[1] = (center + new Vector3(-q, 0, q), new Vector2(h, h));
                cells[2] = (center + new Vector3(q, 0, q), new Vector2(h, h));
                n = 3;
                break;
            default:
                cells[0] = (center + new Vector3(-q, 0, 0), new Vector2(h, lot - gap));
                cells[1] = (center + new Vector3(q, 0, 0), new Vector2(h, lot - gap));
                n = 2;
                break;
        }
        for (int i = 0; i < n; i++)
        {
            var (c, s) = cells[i];
            bool tall = rng.Range(0, 10) < 2;
            float height = tall ? rng.Range(40f, 70f) : rng.Range(9f, 32f);
            var wall = Walls[rng.Range(0, 8)];
            var detail = new Rng(Seed(c));
            Building(scene, parent, c, s, height, wall, center, lot, detail);
        }
    }

    private static int Seed(Vector3 c) => unchecked((int)(c.X * 73.0f) * 7919 ^ (int)(c.Z * 31.0f) * 104729 ^ 0x5bd1e995);

    private static void Building(Scene scene, Transform parent, Vector3 c, Vector2 s, float height, Color wall, Vector3 blockCenter, float lot, Rng d)
    {
        var style = height > 36f ? Style.Tower : height < 16f ? Style.ShopRow : (d.Chance(0.5f) ? Style.Block : Style.ShopRow);
        if (d.Chance(0.35f)) wall = Walls[d.Range(0, Walls.Length)];
        string windows = style switch
        {
            Style.Tower => d.Chance(0.6f) ? "windows_office" : "windows_tall",
            Style.Block => d.Chance(0.5f) ? "windows_brick" : "windows",
            _ => d.Chance(0.5f) ? "windows" : "windows_tall",
        };
        if (windows == "windows_brick") wall = new Color(0.66f + d.Range(-0.05f, 0.05f), 0.36f, 0.28f);

        // Towers step in near the top: the body stops short and a narrower crown sits on it.
        float bodyHeight = height;
        bool stepped = style == Style.Tower && d.Chance(0.7f);
        if (stepped) bodyHeight = height * d.Range(0.68f, 0.8f);

        var body = scene.CreateObject("building", parent);
        body.Layer = Layers.Buildings;
        body.Tag = Tags.Buildings;
        body.Transform.Position = c + new Vector3(0f, bodyHeight / 2f, 0f);
        Box(body, body.Transform.Position, new Vector3(s.X, bodyHeight, s.Y), wall, windows).TextureScale = 4f;
        body.AddComponent<BoxCollider>().Size = new Vector3(s.X, bodyHeight, s.Y);

        // The ground floor: shop fronts on the sides that face a street, a plain base on the others.
        float shop = style == Style.Tower ? 5f : 4.2f;
        var baseColor = style == Style.Tower ? new Color(0.3f, 0.32f, 0.36f) : wall.Scale(0.85f);
        Box(body, c + new Vector3(0f, shop / 2f, 0f), new Vector3(s.X + 0.24f, shop, s.Y + 0.24f), baseColor, "shopfront").TextureScale = shop;
        ShopSides(body, c, s, shop, blockCenter, lot, d);

        // A cornice band between the shops and the storeys above.
        Box(body, c + new Vector3(0f, shop + 0.15f, 0f), new Vector3(s.X + 0.5f, 0.3f, s.Y + 0.5f), wall.Scale(0.7f));

        Roof_(body, c + new Vector3(0f, bodyHeight, 0f), s, wall, style, d);
        if (stepped)
        {
            var crown = new Vector2(s.X * d.Range(0.55f, 0.75f), s.Y * d.Range(0.55f, 0.75f));
            float ch = height - bodyHeight;
            Box(body, c + new Vector3(0f, bodyHeight + ch / 2f, 0f), new Vector3(crown.X, ch, crown.Y), wall.Scale(0.95f), windows).TextureScale = 4f;
            Roof_(body, c + new Vector3(0f, height, 0f), crown, wall, Style.Tower, d);
        }
    }

    /// <summary>Awnings and doors along the sides of a building that face the street.</summary>
    private static void ShopSides(SceneObject holder, Vector3 c, Vector2 s, float shop, Vector3 blockCenter, float lot, Rng d)
    {
        float edge = lot / 2f - 3f;
        for (int side = 0; side < 4; side++)
        {
            // Side 0: -X, 1: +X, 2: -Z, 3: +Z.
            bool alongX = side >= 2;
            float sign = side % 2 == 0 ? -1f : 1f;
            var normal = alongX ? new Vector3(0f, 0f, sign) : new Vector3(sign, 0f, 0f);
            float half = alongX ? s.Y / 2f : s.X / 2f;
            float length = alongX ? s.X : s.Y;
            var faceCentre = c + normal * half;
            float outward = alongX ? faceCentre.Z - blockCenter.Z : faceCentre.X - blockCenter.X;
            if (outward * sign < edge) continue;
            var along = alongX ? Vector3.UnitX : Vector3.UnitZ;
            // An awning over most of the front, in one of the shop colours.
            var colour = Awnings[d.Range(0, Awnings.Length)];
            float w = length * d.Range(0.55f, 0.85f);
            // Shallow and high enough that the camera behind a player on the sidewalk passes under it.
            var at = faceCentre + normal * 0.6f + new Vector3(0f, shop - 0.55f, 0f);
            float yaw = MathF.Atan2(normal.X, normal.Z) * Mathx.Rad2Deg;
            Box(holder, at, new Vector3(w, 0.08f, 1.15f), colour).LocalRotation = Rotations.Euler(18f, yaw, 0f);
            // A door at one end of the front, a step out from the wall.
            float offset = (d.Chance(0.5f) ? -1f : 1f) * (length / 2f - 2f);
            var door = faceCentre + along * offset + normal * 0.14f + new Vector3(0f, 1.15f, 0f);
            Box(holder, door, alongX ? new Vector3(1.3f, 2.3f, 0.1f) : new Vector3(0.1f, 2.3f, 1.3f), new Color(0.32f, 0.22f, 0.15f));
        }
    }

    private static void Roof_(SceneObject holder, Vector3 top, Vector2 s, Color wall, Style style, Rng d)
    {
        Box(holder, top + new Vector3(0f, 0.02f, 0f), new Vector3(s.X - 0.2f, 0.04f, s.Y - 0.2f), Roof, "roof");
        // Parapet walls round the edge.
        var rim = wall.Scale(0.75f);
        const float t = 0.35f, ph = 0.9f;
        Box(holder, top + new Vector3(0f, ph / 2f, -s.Y / 2f + t / 2f), new Vector3(s.X + 0.1f, ph, t), rim);
        Box(holder, top + new Vector3(0f, ph / 2f, s.Y / 2f - t / 2f), new Vector3(s.X + 0.1f, ph, t), rim);
        Box(holder, top + new Vector3(-s.X / 2f + t / 2f, ph / 2f, 0f), new Vector3(t, ph, s.Y - 2f * t), rim);
        Box(holder, top + new Vector3(s.X / 2f - t / 2f, ph / 2f, 0f), new Vector3(t, ph, s.Y - 2f * t), rim);

        float rx = s.X / 2f - 2.5f, rz = s.Y / 2f - 2.5f;
        if (rx <= 0.5f || rz <= 0.5f) return;
        // Air conditioners and a roof hatch.
        int units = d.Range(1, 4);
        for (int i = 0; i < units; i++)
        {
            var p = top + new Vector3(d.Range(-rx, rx), 0.5f, d.Range(-rz, rz));
            Box(holder, p, new Vector3(1.4f, 1f, 1.1f), new Color(0.74f, 0.75f, 0.76f), "metal");
        }
        Box(holder, top + new Vector3(d.Range(-rx, rx), 0.6f, d.Range(-rz, rz)), new Vector3(1.6f, 1.2f, 1.6f), wall.Scale(0.8f));
        if (style != Style.Tower && d.Chance(0.6f)) WaterTank(holder, top + new Vector3(d.Range(-rx, rx) * 0.6f, 0f, d.Range(-rz, rz) * 0.6f));
        if (style == Style.Tower || d.Chance(0.3f))
        {
            var a = top + new Vector3(d.Range(-rx, rx) * 0.5f, 0f, d.Range(-rz, rz) * 0.5f);
            float ah = d.Range(4f, 9f);
            Shape(holder, PrimitiveShape.Cylinder, a + new Vector3(0f, ah / 2f, 0f), new Vector3(0.12f, ah, 0.12f), Metal);
            Box(holder, a + new Vector3(0f, ah * 0.75f, 0f), new Vector3(1.6f, 0.08f, 0.08f), Metal);
            Shape(holder, PrimitiveShape.Sphere, a + new Vector3(0f, ah + 0.1f, 0f), new Vector3(0.3f, 0.3f, 0.3f), new Color(1f, 0.2f, 0.15f)).Material.Unlit = true;
        }
    }

    private static void WaterTank(SceneObject holder, Vector3 at)
    {
        var wood = new Color(0.55f, 0.38f, 0.24f);
        for (int i = 0; i < 4; i++)
        {
            float lx = i % 2 == 0 ? -0.9f : 0.9f, lz = i < 2 ? -0.9f : 0.9f;
            Box(holder, at + new Vector3(lx, 0.9f, lz), new Vector3(0.15f, 1.8f, 0.15f), Metal);
        }
        Shape(holder, PrimitiveShape.Cylinder, at + new Vector3(0f, 2.9f, 0f), new Vector3(2.8f, 2.2f, 2.8f), wood, "wood");
        Shape(holder, PrimitiveShape.Cone, at + new Vector3(0f, 4.0f + 0.35f, 0f), new Vector3(3f, 0.7f, 3f), new Color(0.35f, 0.3f, 0.28f));
    }

    // ----- street furniture -----

    /// <summary>Hydrants, a street sign and sometimes a bus stop along a block's curb.</summary>
    public static void Street(Scene scene, Transform parent, Vector3 center, float size, Rng city)
    {
        var d = new Rng(Seed(center) ^ 0x2545F491);
        var holder = scene.CreateObject("street_furniture", parent);
        float curb = size / 2f - 0.55f;
        var red = new Color(0.85f, 0.15f, 0.12f);
        int hydrants = d.Range(1, 3);
        for (int i = 0; i < hydrants; i++)
        {
            bool xSide = d.Chance(0.5f);
            float along = d.Range(-size / 2f + 8f, size / 2f - 8f);
            float sign = d.Chance(0.5f) ? -1f : 1f;
            var p = center + (xSide ? new Vector3(sign * curb, 0f, along) : new Vector3(along, 0f, sign * curb));
            Shape(holder, PrimitiveShape.Cylinder, p + new Vector3(0f, 0.36f, 0f), new Vector3(0.28f, 0.6f, 0.28f), red);
            Shape(holder, PrimitiveShape.Sphere, p + new Vector3(0f, 0.68f, 0f), new Vector3(0.3f, 0.22f, 0.3f), red);
            Box(holder, p + new Vector3(0f, 0.45f, 0f), new Vector3(0.46f, 0.1f, 0.1f), red.Scale(0.85f));
        }
        // A street sign at one corner.
        var corner = center + new Vector3(-curb, 0f, -curb);
        var streetSign = Pole(holder, "street_sign", corner, 3f);
        Box(streetSign, corner + new Vector3(0f, 2.8f, 0.4f), new Vector3(0.06f, 0.3f, 1.1f), new Color(0.1f, 0.45f, 0.25f));
        Box(streetSign, corner + new Vector3(0.4f, 2.5f, 0f), new Vector3(1.1f, 0.3f, 0.06f), new Color(0.1f, 0.45f, 0.25f));
        if (d.Chance(0.45f)) BusStop(holder, center + new Vector3(d.Range(-8f, 8f), 0f, curb - 0.4f));
    }

    /// <summary>A bus stop without a collider: the shelter stands between the curb and the people's walking line.</summary>
    private static void BusStop(SceneObject holder, Vector3 at)
    {
        var frame = new Color(0.3f, 0.34f, 0.4f);
        Box(holder, at + new Vector3(0f, 2.5f, -0.2f), new Vector3(3.8f, 0.12f, 1.8f), frame);
        Box(holder, at + new Vector3(0f, 1.35f, -0.95f), new Vector3(3.6f, 2.1f, 0.06f), new Color(0.62f, 0.75f, 0.82f));
        Box(holder, at + new Vector3(-1.85f, 1.25f, -0.95f), new Vector3(0.1f, 2.5f, 0.1f), frame);
        Box(holder, at + new Vector3(1.85f, 1.25f, -0.95f), new Vector3(0.1f, 2.5f, 0.1f), frame);
        Box(holder, at + new Vector3(0f, 0.45f, -0.65f), new Vector3(2.6f, 0.1f, 0.45f), new Color(0.5f, 0.33f, 0.2f));
        Box(holder, at + new Vector3(1.2f, 1.3f, -0.9f), new Vector3(1f, 1.5f, 0.05f), new Color(0.95f, 0.8f, 0.3f)).Glow = 0.6f;
        var stop = Pole(holder, "bus_stop_sign", at + new Vector3(2.6f, 0f, 0.3f), 2.8f);
        Shape(stop, PrimitiveShape.Cylinder, at + new Vector3(2.6f, 2.85f, 0.3f), new Vector3(0.6f, 0.06f, 0.6f), new Color(0.15f, 0.35f, 0.75f))
            .LocalRotation = Rotations.Euler(90f, 0f, 0f);
    }

    /// <summary>Traffic lights on the two corners of a crossing that have no street lamp.</summary>
    public static void TrafficLights(Scene scene, Transform parent, int blocks, Func<int, float> roadLine, float roadWidth)
    {
        var root = scene.CreateObject("TrafficLights", parent);
        float off = roadWidth / 2f + 0.6f;
        for (int i = 0; i <= blocks; i++)
        {
            for (int j = 0; j <= blocks; j++)
            {
                float x = roadLine(i), z = roadLine(j);
                if (i > 0 && j < blocks) TrafficLight(root, new Vector3(x - off, 0f, z + off), (i + j) % 2 == 0);
                if (i < blocks && j > 0) TrafficLight(root, new Vector3(x + off, 0f, z - off), (i + j) % 2 != 0);
            }
        }
    }

    private static void TrafficLight(SceneObject root, Vector3 at, bool green)
    {
        var holder = Pole(root, "traffic_light", at, 3.6f);
        Box(holder, at + new Vector3(0f, 3.2f, 0f), new Vector3(0.36f, 1.0f, 0.36f), new Color(0.12f, 0.12f, 0.13f));
        var off = new Color(0.22f, 0.22f, 0.22f);
        var lamps = new (float y, Color on)[] { (3.52f, new Color(1f, 0.15f, 0.1f)), (3.2f, new Color(1f, 0.7f, 0.1f)), (2.88f, new Color(0.2f, 1f, 0.35f)) };
        for (int k = 0; k < 3; k++)
        {
            bool lit = green ? k == 2 : k == 0;
            for (int face = 0; face < 2; face++)
            {
                float s = face == 0 ? 1f : -1f;
                var p = at + new Vector3(0.19f * s, lamps[k].y, 0f);
                var l = Box(holder, p, new Vector3(0.04f, 0.22f, 0.22f), lit ? lamps[k].on : off);
                if (lit) l.Material.Unlit = true;
            }
        }
    }

    /// <summary>A lamp's light: warm, reaching about as far as the pool under it.</summary>
    public static void LampLight(Scene scene, Transform lamp, Vector3 head)
    {
        var o = scene.CreateObject("lamp_light", lamp);
        o.Transform.LocalPosition = head + new Vector3(0f, -0.4f, 0f);
        var l = o.AddComponent<Light>();
        l.Kind = LightKind.Point;
        l.Color = new Color(1f, 0.82f, 0.55f);
        l.Intensity = 0.9f;
        l.Range = 13f;
    }

    /// <summary>The tag of the loose things a car knocks over (poles, signs, lamps, trees, cones, bins).</summary>
    public const string PropsTag = "props";
    /// <summary>Width of a pole's collider, metres.</summary>
    public const float PoleThickness = 0.4f;

    /// <summary>
    /// A pole standing on its own object at its foot, with what it carries (a sign, a light): a prop a car
    /// knocks over rather than stops dead on. It stands still (no body) until a car runs into it.
    /// </summary>
    private static SceneObject Pole(SceneObject holder, string name, Vector3 at, float height)
    {
        var scene = holder.Scene;
        var pole = scene.CreateObject(name, holder.Transform);
        pole.Transform.Position = at;
        pole.Tag = PropsTag;
        Shape(pole, PrimitiveShape.Cylinder, at + new Vector3(0f, height / 2f, 0f), new Vector3(0.12f, height, 0.12f), Metal);
        var c = pole.AddComponent<BoxCollider>();
        // Thicker than the pole: a car at speed would pass through a box as thin as the pole itself.
        c.Size = new Vector3(PoleThickness, height, PoleThickness);
        c.Center = new Vector3(0f, height / 2f, 0f);
        return pole;
    }

    private static MeshRenderer Box(SceneObject holder, Vector3 center, Vector3 size, Color color, string? texture = null) =>
        Shape(holder, PrimitiveShape.Box, center, size, color, texture);

    /// <summary>
    /// One part as a renderer of its holder (an object without rotation), placed by its world centre:
    /// a building and its dressing, or a block's furniture, stay one scene object each.
    /// </summary>
    private static MeshRenderer Shape(SceneObject holder, PrimitiveShape shape, Vector3 center, Vector3 size, Color color, string? texture = null)
    {
        var r = holder.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Offset = center - holder.Transform.Position;
        r.Material = new Material(color, texture);
        return r;
    }
}
