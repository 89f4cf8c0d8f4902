/*
 * Builds the whole main menu from one call to MenuScene.Build: the sun, the camera, a decorative
 * city block of primitive shapes, then the canvas. BuildBlock makes its pieces with two helpers,
 * Box, which places by world position, and Shape, which places relative to its parent. BuildUi
 * lays out the band at the left edge and hands it to MenuPanels, which calls back into MenuButton
 * for Play and Quit. Once all is built, MenuOrbit moves the camera every frame.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.Core;
using OpenCity.Game.Persistence;

namespace OpenCity.Game.Scenes;

/// <summary>
/// The main menu: the title, Play and Quit over a small block of the city seen from a camera that
/// circles it slowly.
/// </summary>
internal static class MenuScene
{
    public static void Build(Scene scene)
    {
        var host = scene.Host;
        GameContent.Install(host);

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(48f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.93f, 0.8f);
        light.Intensity = 1.05f;
        light.Ambient = new Color(0.42f, 0.44f, 0.52f);

        var camObj = scene.CreateObject("Main Camera");
        camObj.Tag = Tags.MainCamera;
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.FarClipPlane = 600f;
        cam.Background = new Color(0.93f, 0.74f, 0.6f);
        var orbit = camObj.AddComponent<MenuOrbit>();
        // These fields must be set before Place reads them. The camera rides at Y 36 (6 + 30) and
        // takes 90 seconds a turn at 4 degrees a second. A radius of 92 keeps it outside the
        // buildings, whose far corners lie about 71 from the middle.
        orbit.Center = new Vector3(0f, 6f, 0f);
        orbit.Radius = 92f;
        orbit.Height = 30f;
        orbit.DegreesPerSecond = 4f;
        orbit.Place(35f);

        BuildBlock(scene);
        BuildUi(scene, host);
    }

    private static void BuildBlock(Scene scene)
    {
        var root = scene.CreateObject("Backdrop");
        // A centre of -0.05 and a thickness of 0.1 put the top of the grass at Y 0. The road tops
        // come out at 0.03 and 0.04, so the two never share a plane at the crossing, where equal
        // heights would flicker.
        Box(scene, root, "Ground", new Vector3(0, -0.05f, 0), new Vector3(600, 0.1f, 600), new Color(1, 1, 1), "grass", 8f);
        Box(scene, root, "Road NS", new Vector3(0, 0.01f, 0), new Vector3(12, 0.04f, 600), new Color(1, 1, 1), "asphalt_lines", 12f);
        Box(scene, root, "Road EW", new Vector3(0, 0.02f, 0), new Vector3(600, 0.04f, 12), new Color(1, 1, 1), "road", 12f);

        // Four corner blocks of sidewalk with buildings on them.
        var palette = new[]
        {
            new Color(0.95f, 0.86f, 0.72f), new Color(0.72f, 0.82f, 0.95f), new Color(0.96f, 0.7f, 0.62f),
            new Color(0.8f, 0.92f, 0.78f), new Color(0.9f, 0.9f, 0.9f), new Color(0.98f, 0.9f, 0.55f),
        };
        // Counts the corners from 0 to 3, so that the formulas below give each corner another mix
        // of heights, colours and windows.
        int k = 0;
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
            {
                // A sidewalk 48 wide centred 31 out runs from 7 to 55, one unit clear of the
                // road's edge at 6.
                var c = new Vector3(sx * 31f, 0f, sz * 31f);
                Box(scene, root, "Sidewalk", c + new Vector3(0, 0.08f, 0), new Vector3(48, 0.16f, 48), new Color(1, 1, 1), "sidewalk", 4f);
                for (int i = 0; i < 4; i++)
                {
                    // The four values of i give the four sign pairs. Buildings 16 wide set 11 off
                    // the centre leave an alley of 6 between neighbours.
                    float ox = (i % 2 == 0 ? -1 : 1) * 11f, oz = (i < 2 ? -1 : 1) * 11f;
                    // Heights run from 12 to 42 in steps of 6 without random numbers, so the
                    // skyline is the same each time: k = 1, i = 2 gives 17 % 6 = 5, hence 42.
                    float h = 12f + ((k * 7 + i * 5) % 6) * 6f;
                    var size = new Vector3(16f, h, 16f);
                    // Half the height plus 0.16 stands the building on the sidewalk's top instead
                    // of sinking it to the ground.
                    var b = Box(scene, root, "Building", c + new Vector3(ox, h * 0.5f + 0.16f, oz), size, palette[(k + i) % palette.Length], (k + i) % 3 == 0 ? "windows_office" : "windows", 6f);
                    b.Tag = Tags.Buildings;
                    // The slab's underside is at h + 0.15, just below the wall's top at h + 0.16,
                    // so no gap shows.
                    Box(scene, root, "Roof", c + new Vector3(ox, h + 0.5f, oz), new Vector3(16.6f, 0.7f, 16.6f), new Color(0.55f, 0.55f, 0.58f), "roof", 4f);
                }
                k++;
            }

        // Street furniture along the crossing.
        for (int i = -4; i <= 4; i++)
        {
            // At 0 the lamp would stand in the middle of the east-west road.
            if (i == 0) continue;
            var lamp = scene.CreateObject("Lamp", root.Transform);
            lamp.Transform.Position = new Vector3(7.5f, 0f, i * 14f);
            Shape(scene, lamp, PrimitiveShape.Cylinder, new Vector3(0, 2.5f, 0), new Vector3(0.25f, 5f, 0.25f), new Color(0.25f, 0.27f, 0.3f));
            Shape(scene, lamp, PrimitiveShape.Sphere, new Vector3(0, 5.2f, 0), new Vector3(0.7f, 0.7f, 0.7f), new Color(1f, 0.95f, 0.7f), unlit: true);
            var tree = scene.CreateObject("Tree", root.Transform);
            // The extra 7 is half the lamp spacing, which sets each tree level with the midpoint
            // between two lamps across the road.
            tree.Transform.Position = new Vector3(-7.5f, 0f, i * 14f + 7f);
            Shape(scene, tree, PrimitiveShape.Cylinder, new Vector3(0, 1.2f, 0), new Vector3(0.4f, 2.4f, 0.4f), new Color(0.45f, 0.3f, 0.18f));
            Shape(scene, tree, PrimitiveShape.Cone, new Vector3(0, 3.8f, 0), new Vector3(3f, 4f, 3f), new Color(0.3f, 0.62f, 0.3f));
        }

        // A few parked cars.
        var carColors = new[] { new Color(0.85f, 0.15f, 0.15f), new Color(0.15f, 0.35f, 0.85f), new Color(0.95f, 0.8f, 0.15f), new Color(0.2f, 0.2f, 0.22f) };
        for (int i = 0; i < 4; i++)
        {
            var car = scene.CreateObject("Car", root.Transform);
            // Even cars stand on the +X side facing +Z and odd ones opposite, turned round, at Z
            // -40, -18, 4 and 26. The loop count must not exceed the number of carColors.
            car.Transform.Position = new Vector3(i % 2 == 0 ? 3f : -3f, 0f, -40f + i * 22f);
            car.Transform.Rotation = Rotations.Euler(0f, i % 2 == 0 ? 0f : 180f, 0f);
            var body = Shape(scene, car, PrimitiveShape.Box, new Vector3(0, 0.75f, 0), new Vector3(1.9f, 0.8f, 4.3f), carColors[i]);
            body.BlobShadow = true;
            Shape(scene, car, PrimitiveShape.Box, new Vector3(0, 1.45f, -0.2f), new Vector3(1.7f, 0.65f, 2.2f), carColors[i].Scale(0.85f));
            for (int w = 0; w < 4; w++)
            {
                // Even w is the left side and the first two are the front pair. The centre height
                // 0.38 is half the 0.76 diameter, so the tyre touches the ground; the turn below
                // lays the upright cylinder on its side.
                var wheel = Shape(scene, car, PrimitiveShape.Cylinder, new Vector3(w % 2 == 0 ? -0.95f : 0.95f, 0.38f, w < 2 ? 1.35f : -1.35f), new Vector3(0.76f, 0.3f, 0.76f), new Color(0.1f, 0.1f, 0.1f));
                wheel.LocalRotation = Rotations.Euler(0, 0, 90f);
            }
        }
    }

    private static void BuildUi(Scene scene, Host host)
    {
        var canvasObj = scene.CreateObject("Menu Canvas");
        canvasObj.AddComponent<Canvas>();

        var band = scene.CreateObject("Band", canvasObj.Transform).AddComponent<Panel>();
        band.Anchor = new Vector2(0f, 0.5f);
        band.Pivot = new Vector2(0f, 0.5f);
        band.Position = new Vector2(60, 0);
        band.Size = new Vector2(460, 560);
        band.Color = new Color(0.06f, 0.07f, 0.1f, 0.62f);
        band.CornerRadius = 0.08f;

        var title = scene.CreateObject("Title", band.Transform).AddComponent<Label>();
        title.Anchor = new Vector2(0.5f, 0f);
        title.Pivot = new Vector2(0.5f, 0f);
        title.Position = new Vector2(0, 50);
        title.Size = new Vector2(420, 110);
        title.Text = "<b>Open City</b>";
        title.RichText = true;
        title.FontSize = 72;
        title.Color = new Color(1f, 0.86f, 0.35f);

        var tagline = scene.CreateObject("Tagline", band.Transform).AddComponent<Label>();
        tagline.Anchor = new Vector2(0.5f, 0f);
        tagline.Pivot = new Vector2(0.5f, 0f);
        tagline.Position = new Vector2(0, 160);
        tagline.Size = new Vector2(420, 40);
        tagline.Text = "The streets are yours.";
        tagline.FontSize = 26;
        tagline.Color = new Color(0.9f, 0.92f, 0.96f);

        // The store buttons, Play and Quit go in the band, but the canvas is passed as well
        // because the loading card and link notice hang directly under it.
        MenuPanels.Build(scene, band.Transform, canvasObj);

        var hint = scene.CreateObject("Controls", band.Transform).AddComponent<Label>();
        hint.Anchor = new Vector2(0.5f, 1f);
        hint.Pivot = new Vector2(0.5f, 1f);
        // Measured up from the band's bottom edge: in a band 560 high the 70-high hint covers 460
        // to 530, just under Quit, which ends at 452.
        hint.Position = new Vector2(0, -30);
        hint.Size = new Vector2(400, 70);
        // Read once while building, so the text shows the bindings as they were at that moment.
        hint.Text = DesktopSettings.Of(scene.Host).Bindings.MenuHint();
        hint.FontSize = 17;
        hint.Outline = false;
        hint.Color = new Color(0.78f, 0.8f, 0.86f);
        StorageNotice.Build(scene, canvasObj.Transform);
    }

    /// <summary>
    /// Makes a button centred across its parent, y units below the top edge. It has no listener
    /// yet: the caller adds one, and may override the size and font afterwards, as MenuPanels does
    /// for Quit.
    /// </summary>
    internal static Button MenuButton(Scene scene, Transform parent, string caption, float y, Color color)
    {
        var b = scene.CreateObject(caption + " Button", parent).AddComponent<Button>();
        b.Anchor = new Vector2(0.5f, 0f);
        b.Pivot = new Vector2(0.5f, 0f);
        b.Position = new Vector2(0, y);
        b.Size = new Vector2(300, 72);
        b.Caption = caption;
        b.FontSize = 34;
        b.Color = color;
        return b;
    }

    /// <summary>
    /// The position is in world space, so the parent only groups the object. Use Shape for parts
    /// that must move or turn with their parent.
    /// </summary>
    internal static SceneObject Box(Scene scene, SceneObject parent, string name, Vector3 position, Vector3 size, Color color, string? texture, float tile)
    {
        var o = scene.CreateObject(name, parent.Transform);
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Box;
        r.Size = size;
        r.Material = new Material(color, texture);
        r.TextureScale = tile;
        return o;
    }

    /// <summary>
    /// Placed in the parent's local space, which is why a car turned by 180 degrees keeps its
    /// wheels and cabin in the right places.
    /// </summary>
    internal static MeshRenderer Shape(Scene scene, SceneObject parent, PrimitiveShape shape, Vector3 local, Vector3 size, Color color, bool unlit = false)
    {
        var o = scene.CreateObject(shape.ToString(), parent.Transform);
        o.Transform.LocalPosition = local;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Material = new Material(color) { Unlit = unlit };
        return r;
    }
}

/// <summary>Circles the camera around a point, looking at it.</summary>
internal sealed class MenuOrbit : Behaviour
{
    public Vector3 Center;
    public float Radius = 60f;
    public float Height = 25f;
    public float DegreesPerSecond = 5f;
    /// <summary>
    /// Degrees reached so far; Place stores it and Update carries on from it.
    /// </summary>
    private float _angle;

    /// <summary>
    /// Zero degrees lies on the +Z side of Center and 90 on +X. With the menu's values, 35 degrees
    /// gives about (52.8, 36, 75.4). Height is added to Center's own Y.
    /// </summary>
    public void Place(float degrees)
    {
        _angle = degrees;
        float a = degrees * MathF.PI / 180f;
        var p = Center + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        Transform.Position = p;
        Transform.LookAt(Center);
    }

    protected override void Update()
    {
        // Unscaled: the backdrop keeps turning whatever the game's time scale.
        Place(_angle + DegreesPerSecond * Time.UnscaledDeltaTime);
    }
}
