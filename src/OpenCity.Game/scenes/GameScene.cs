/*
 * Builds the whole scene in code: Build sets up the sun and camera, then calls the city, people,
 * effects and display steps in turn. One random generator runs through the city step and then the
 * people step, so an added or removed draw shifts everything placed after it. The layout is
 * centred on the origin, and the road and block sizes are shared by cars and people as well. The
 * display's Jump and Run buttons carry the names FreeCamera reads, and FreeCamera then moves the
 * view each frame.
 */
using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Game;

/// <summary>
/// The game scene: a grid of city blocks with roads, sidewalks, buildings, props and a few people,
/// seen by a free camera, with the heads-up display's sticks and buttons.
/// </summary>
public static class GameScene
{
    /// <summary>
    /// The distance between the centre lines of neighbouring roads; less the road width of 14 it
    /// leaves a 46-unit square for each block.
    /// </summary>
    private const float Block = 60f;
    private const float RoadWidth = 14f;

    public static void Build(Scene scene)
    {
        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(52f, 30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Ambient = new Color(0.38f, 0.42f, 0.5f);

        var camObj = scene.CreateObject("Main Camera");
        camObj.Tag = "MainCamera";
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 500f;
        cam.Background = new Color(0.62f, 0.77f, 0.92f);
        camObj.Transform.Position = new Vector3(-18f, 9f, -34f);
        // The aim must be set before FreeCamera starts, since its Start takes yaw and pitch from
        // this rotation.
        camObj.Transform.LookAt(new Vector3(4f, 2f, 10f));
        camObj.AddComponent<FreeCamera>();

        // A single draw from the host's random source seeds a local generator, so an equal seed
        // lays out the same city and people.
        var rng = new System.Random(scene.Host.Random.Range(0, int.MaxValue));
        BuildCity(scene, rng);
        BuildPeople(scene, rng);
        BuildEffects(scene);
        BuildHud(scene);
    }

    private static void BuildCity(Scene scene, System.Random rng)
    {
        var city = scene.CreateObject("City");
        const int n = 5;
        float span = n * Block;
        // The slab is 0.1 thick and centred at -0.05, so its top lies at height 0. It is 900 wide,
        // three times the 300-unit grid, to reach beyond the outer roads.
        MenuScene.Box(scene, city, "Ground", new Vector3(0, -0.05f, 0), new Vector3(span * 3f, 0.1f, span * 3f), Color.White, "grass", 8f);
        var palette = new[]
        {
            new Color(0.95f, 0.86f, 0.72f), new Color(0.72f, 0.82f, 0.95f), new Color(0.96f, 0.7f, 0.62f),
            new Color(0.8f, 0.92f, 0.78f), new Color(0.92f, 0.92f, 0.92f), new Color(0.98f, 0.9f, 0.55f),
            new Color(0.85f, 0.75f, 0.9f),
        };
        // Five blocks need six roads each way, hence the inclusive bound: p runs from -150 to 150
        // in steps of 60.
        for (int i = 0; i <= n; i++)
        {
            float p = (i - n / 2f) * Block;
            MenuScene.Box(scene, city, "Road", new Vector3(p, 0.01f, 0), new Vector3(RoadWidth, 0.04f, span + RoadWidth), Color.White, "asphalt_lines", RoadWidth);
            // This road lies 0.01 higher than the crossing one, so the two tops never share a
            // plane at a junction. The extra road width in the length closes the outer corners.
            MenuScene.Box(scene, city, "Road", new Vector3(0, 0.02f, p), new Vector3(span + RoadWidth, 0.04f, RoadWidth), Color.White, "road", RoadWidth);
        }
        for (int bx = 0; bx < n; bx++)
            for (int bz = 0; bz < n; bz++)
            {
                // Block centres fall midway between roads: index 0 gives -120, 2 gives 0 and 4
                // gives 120.
                var c = new Vector3((bx - n / 2f + 0.5f) * Block, 0, (bz - n / 2f + 0.5f) * Block);
                float inner = Block - RoadWidth;
                MenuScene.Box(scene, city, "Sidewalk", c + new Vector3(0, 0.1f, 0), new Vector3(inner, 0.2f, inner), Color.White, "sidewalk", 4f);
                // Integer division makes n / 2 equal 2, the middle index, while the positions
                // above need the float 2.5.
                if (bx == n / 2 && bz == n / 2)
                {
                    // The park in the middle.
                    MenuScene.Box(scene, city, "Park", c + new Vector3(0, 0.22f, 0), new Vector3(inner - 6f, 0.06f, inner - 6f), Color.White, "grass", 6f);
                    // Nine trees stand in a 3 by 3 grid, 12 apart: t = 5 gives an offset of 12 in
                    // x and 0 in z.
                    for (int t = 0; t < 9; t++) Tree(scene, city, c + new Vector3((t % 3 - 1) * 12f, 0.25f, (t / 3 - 1) * 12f));
                    continue;
                }
                for (int q = 0; q < 4; q++)
                {
                    // Each building sits in a quarter of the block, 11.5 from its centre on both
                    // axes; q = 1 gives x 11.5 and z -11.5.
                    float ox = (q % 2 == 0 ? -1 : 1) * inner * 0.25f, oz = (q < 2 ? -1 : 1) * inner * 0.25f;
                    // The footprint lies between 16 and 20. At 20 it spans 1.5 to 21.5 from the
                    // block's centre, so neighbours stay at least 3 apart and inside the
                    // sidewalk's edge at 23.
                    float w = inner * 0.5f - 3f - (float)rng.NextDouble() * 4f;
                    float d = inner * 0.5f - 3f - (float)rng.NextDouble() * 4f;
                    float h = 9f + (float)rng.NextDouble() * 38f;
                    var color = palette[rng.Next(palette.Length)];
                    // Office windows and brick each come up once in four draws, plain windows
                    // twice.
                    string tex = rng.Next(4) switch { 0 => "windows_office", 1 => "brick", _ => "windows" };
                    // Half the height plus 0.2 stands the building on the sidewalk's top. Brick
                    // drops the drawn colour for white, yet the draw is still made, so each
                    // building uses five draws.
                    var b = MenuScene.Box(scene, city, "Building", c + new Vector3(ox, h * 0.5f + 0.2f, oz), new Vector3(w, h, d), tex == "brick" ? Color.White : color, tex, tex == "brick" ? 3f : 6f);
                    b.Tag = "Buildings";
                    // The roof is 0.6 thick and centred at h + 0.5, so its underside meets the
                    // walls' top at h + 0.2; it overhangs by 0.3 on each side.
                    MenuScene.Box(scene, city, "Roof", c + new Vector3(ox, h + 0.5f, oz), new Vector3(w + 0.6f, 0.6f, d + 0.6f), new Color(0.5f, 0.5f, 0.53f), "roof", 4f);
                }
                // Props on the block's corners.
                for (int q = 0; q < 4; q++)
                {
                    // Corners lie 21.8 from the block's centre, just beyond the widest building's
                    // edge at 21.5.
                    var corner = c + new Vector3((q % 2 == 0 ? -1 : 1) * (inner * 0.5f - 1.2f), 0.2f, (q < 2 ? -1 : 1) * (inner * 0.5f - 1.2f));
                    var lamp = scene.CreateObject("Lamp", city.Transform);
                    lamp.Transform.Position = corner;
                    MenuScene.Shape(scene, lamp, PrimitiveShape.Cylinder, new Vector3(0, 2.5f, 0), new Vector3(0.22f, 5f, 0.22f), new Color(0.25f, 0.27f, 0.3f));
                    MenuScene.Shape(scene, lamp, PrimitiveShape.Sphere, new Vector3(0, 5.2f, 0), new Vector3(0.6f, 0.6f, 0.6f), new Color(1f, 0.95f, 0.7f), unlit: true);
                    // The prop stands 2 units from the lamp toward the middle of the block's side,
                    // so the offset's sign is opposite to the corner's.
                    var prop = MenuScene.Shape(scene, city, q % 2 == 0 ? PrimitiveShape.Cylinder : PrimitiveShape.Box,
                        corner + new Vector3(q % 2 == 0 ? 2f : -2f, 0.5f, 0), new Vector3(0.8f, 1f, 0.8f), q % 2 == 0 ? new Color(0.2f, 0.45f, 0.25f) : new Color(0.75f, 0.55f, 0.3f));
                    prop.Object.Tag = "props";
                    prop.BlobShadow = true;
                }
            }

        // Cars along the roads.
        var carColors = new[] { new Color(0.85f, 0.15f, 0.15f), new Color(0.15f, 0.35f, 0.85f), new Color(0.95f, 0.8f, 0.15f), new Color(0.2f, 0.2f, 0.22f), new Color(0.9f, 0.9f, 0.92f) };
        for (int i = 0; i < 14; i++)
        {
            bool ns = i % 2 == 0;
            // 3.5 is half of the 7-unit half road, which puts the car in the middle of its lane.
            float lane = (rng.Next(2) == 0 ? -1 : 1) * 3.5f;
            float along = ((float)rng.NextDouble() - 0.5f) * (n - 1) * Block;
            float road = (rng.Next(n + 1) - n / 2f) * Block;
            var pos = ns ? new Vector3(road + lane, 0f, along) : new Vector3(along, 0f, road + lane);
            // Traffic keeps to the right: on a road along z, the lane on the positive x side faces
            // yaw 0, toward positive z, and the other lane faces 180.
            float yaw = ns ? (lane > 0 ? 0f : 180f) : (lane > 0 ? 270f : 90f);
            Car(scene, city, pos, yaw, carColors[i % carColors.Length]);
        }
    }

    private static void Tree(Scene scene, SceneObject parent, Vector3 at)
    {
        var tree = scene.CreateObject("Tree", parent.Transform);
        tree.Transform.Position = at;
        MenuScene.Shape(scene, tree, PrimitiveShape.Cylinder, new Vector3(0, 1.2f, 0), new Vector3(0.4f, 2.4f, 0.4f), new Color(0.45f, 0.3f, 0.18f));
        MenuScene.Shape(scene, tree, PrimitiveShape.Sphere, new Vector3(0, 3.6f, 0), new Vector3(3.2f, 3.2f, 3.2f), new Color(0.32f, 0.6f, 0.3f)).BlobShadow = true;
    }

    private static void Car(Scene scene, SceneObject parent, Vector3 pos, float yaw, Color color)
    {
        var car = scene.CreateObject("Car", parent.Transform);
        car.Tag = "AI_Cars";
        car.Transform.Position = pos;
        // The parts below are placed relative to the car, with its front toward positive z, so
        // this one rotation turns them all.
        car.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
        var body = MenuScene.Shape(scene, car, PrimitiveShape.Box, new Vector3(0, 0.75f, 0), new Vector3(1.9f, 0.8f, 4.3f), color);
        body.BlobShadow = true;
        MenuScene.Shape(scene, car, PrimitiveShape.Box, new Vector3(0, 1.45f, -0.2f), new Vector3(1.7f, 0.65f, 2.2f), color.Scale(0.85f));
        MenuScene.Shape(scene, car, PrimitiveShape.Box, new Vector3(0, 1.45f, 0.92f), new Vector3(1.6f, 0.5f, 0.05f), new Color(0.3f, 0.4f, 0.5f));
        for (int w = 0; w < 4; w++)
        {
            // Even indices are on the left and the first two in front. A height of 0.38 is half
            // the 0.76 diameter, so the wheel touches the ground once the turn below lays the
            // cylinder on its side.
            var wheel = MenuScene.Shape(scene, car, PrimitiveShape.Cylinder, new Vector3(w % 2 == 0 ? -0.95f : 0.95f, 0.38f, w < 2 ? 1.35f : -1.35f), new Vector3(0.76f, 0.3f, 0.76f), new Color(0.1f, 0.1f, 0.1f));
            wheel.LocalRotation = Rotations.Euler(0, 0, 90f);
        }
    }

    private static void BuildPeople(Scene scene, System.Random rng)
    {
        string[] dresses = { "dress_red", "dress_blue", "dress_green", "dress_yellow", "dress_police", "dress_army", "dress_stripes", "dress_checks" };
        var people = scene.CreateObject("People");
        for (int i = 0; i < 24; i++)
        {
            var p = scene.CreateObject("Person", people.Transform);
            float side = rng.Next(2) == 0 ? -1f : 1f;
            float along = ((float)rng.NextDouble() - 0.5f) * 4f * Block;
            // Picks one of the six road lines, then steps 8.5 to a side, 1.5 past the road's edge:
            // a draw of 3 with side 1 gives 30 + 8.5 = 38.5.
            float street = (rng.Next(6) - 2.5f) * Block + side * (RoadWidth * 0.5f + 1.5f);
            p.Transform.Position = i % 2 == 0 ? new Vector3(street, 0.2f, along) : new Vector3(along, 0.2f, street);
            p.Transform.Rotation = Rotations.Euler(0, (float)rng.NextDouble() * 360f, 0);
            var body = MenuScene.Shape(scene, p, PrimitiveShape.Capsule, new Vector3(0, 0.9f, 0), new Vector3(0.55f, 1.5f, 0.4f), Color.White);
            // With 24 people and eight textures, each dress is worn by three.
            body.Material.MainTexture = dresses[i % dresses.Length];
            body.BlobShadow = true;
            MenuScene.Shape(scene, p, PrimitiveShape.Sphere, new Vector3(0, 1.78f, 0), new Vector3(0.32f, 0.34f, 0.32f), new Color(0.87f, 0.7f, 0.56f));
        }
    }

    private static void BuildEffects(Scene scene)
    {
        var wreck = scene.CreateObject("Wreck");
        Car(scene, wreck, new Vector3(-10f, 0f, -14f), 20f, new Color(0.25f, 0.22f, 0.2f));
        var fire = scene.CreateObject("Burning car");
        // The same x and z as the wreck, at a height just above the cabin's top of 1.775.
        fire.Transform.Position = new Vector3(-10f, 1.9f, -14f);
        var fx = fire.AddComponent<ParticleEffect>();
        fx.Kind = EffectKind.Fire;
        fx.Loop = true;
        fx.Duration = 1.2f;
        fx.Size = 1.4f;
        var smoke = scene.CreateObject("Smoke", fire.Transform);
        // The smoke is a child of the fire, so this local offset puts it at height 3.4 and it
        // follows if the fire is moved.
        smoke.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        var sfx = smoke.AddComponent<ParticleEffect>();
        sfx.Kind = EffectKind.Smoke;
        sfx.Loop = true;
        sfx.Duration = 3f;
        sfx.Size = 1.6f;
    }

    private static void BuildHud(Scene scene)
    {
        var hud = scene.CreateObject("HUD");
        hud.AddComponent<Canvas>();

        var move = scene.CreateObject("MoveStick", hud.Transform);
        var ms = scene.CreateObject("Stick", move.Transform).AddComponent<OnScreenStick>();
        ms.Anchor = new Vector2(0f, 1f);
        ms.Pivot = new Vector2(0.5f, 0.5f);
        // Positions are offsets from the anchor, so a negative value pulls the element inward from
        // an edge anchored at 1.
        ms.Position = new Vector2(150, -150);
        var action = scene.CreateObject("ActionStick", hud.Transform);
        var acs = scene.CreateObject("Stick", action.Transform).AddComponent<OnScreenStick>();
        acs.Anchor = new Vector2(1f, 1f);
        acs.Position = new Vector2(-150, -150);
        acs.WritesAxes = false;
        acs.Color = new Color(1f, 0.4f, 0.3f, 0.22f);

        var jump = scene.CreateObject("Jump", hud.Transform).AddComponent<OnScreenButton>();
        jump.Anchor = new Vector2(1f, 1f);
        jump.Position = new Vector2(-300, -80);
        // The name must match the one FreeCamera asks for, which climbs on Jump and triples its
        // speed on Run.
        jump.ButtonName = "Jump";
        jump.Caption = "Jump";
        var run = scene.CreateObject("Run", hud.Transform).AddComponent<OnScreenButton>();
        run.Anchor = new Vector2(1f, 1f);
        run.Position = new Vector2(-300, -190);
        run.ButtonName = "Run";
        run.Caption = "Run";

        var cross = scene.CreateObject("CrossHair", hud.Transform).AddComponent<Image>();
        cross.Sprite = "crosshair";
        cross.Size = new Vector2(44, 44);
        cross.Color = new Color(1, 1, 1, 0.9f);

        var healthBack = scene.CreateObject("Health", hud.Transform).AddComponent<Image>();
        healthBack.Anchor = new Vector2(0f, 0f);
        healthBack.Pivot = new Vector2(0f, 0f);
        healthBack.Position = new Vector2(70, 24);
        healthBack.Size = new Vector2(260, 22);
        healthBack.Color = new Color(0, 0, 0, 0.5f);
        healthBack.CornerRadius = 0.5f;
        var health = scene.CreateObject("Fill", healthBack.Transform).AddComponent<Image>();
        // The fill is 8 units smaller than its back both ways, which leaves a dark frame around
        // it.
        health.Size = new Vector2(252, 14);
        health.Color = new Color(0.9f, 0.2f, 0.25f);
        health.Fill = FillMode.Horizontal;
        health.FillAmount = 0.8f;
        var heart = scene.CreateObject("Heart", hud.Transform).AddComponent<Image>();
        heart.Anchor = new Vector2(0f, 0f);
        heart.Pivot = new Vector2(0f, 0f);
        heart.Position = new Vector2(28, 20);
        heart.Size = new Vector2(32, 30);
        heart.Sprite = "heart";
        heart.Color = new Color(0.95f, 0.25f, 0.3f);

        var money = scene.CreateObject("Money", hud.Transform).AddComponent<Label>();
        money.Anchor = new Vector2(1f, 0f);
        money.Pivot = new Vector2(1f, 0f);
        money.Position = new Vector2(-30, 20);
        money.Size = new Vector2(320, 44);
        money.Align = TextAlign.Right;
        money.RichText = true;
        money.FontSize = 34;
        money.Text = "<color=#7CFC8A>$</color> <b>1,250</b>";

        for (int i = 0; i < 5; i++)
        {
            var star = scene.CreateObject("Star", hud.Transform).AddComponent<Image>();
            star.Anchor = new Vector2(1f, 0f);
            star.Pivot = new Vector2(1f, 0f);
            // Stars run from right to left, 40 apart, from -30 to -190; the two leftmost, i = 3
            // and 4, get the bright colour.
            star.Position = new Vector2(-30 - i * 40, 70);
            star.Size = new Vector2(34, 34);
            star.Sprite = "star";
            star.Color = i >= 3 ? new Color(1f, 0.85f, 0.2f) : new Color(1f, 1f, 1f, 0.25f);
        }

        var menu = scene.CreateObject("Menu Button", hud.Transform).AddComponent<Button>();
        menu.Anchor = new Vector2(0.5f, 0f);
        menu.Pivot = new Vector2(0.5f, 0f);
        menu.Position = new Vector2(0, 16);
        menu.Size = new Vector2(120, 44);
        menu.Caption = "Menu";
        menu.FontSize = 22;
        // The listener captures only the host, not the scene that is being left.
        var host = scene.Host;
        menu.AddListener(() => host.LoadScene(Scenes.Menu));
    }
}

/// <summary>A free camera: WASD to fly, Shift to go faster, the look axes to turn.</summary>
public sealed class FreeCamera : Behaviour
{
    public float Speed = 12f;
    public float TurnDegreesPerUnit = 2f;
    private float _yaw, _pitch;

    protected override void Start()
    {
        var e = Transform.EulerAngles;
        _yaw = e.Y;
        // Angles above 180 become negative, so 350 turns into -10; otherwise the clamp in Update
        // would throw a view tilted slightly up to 80.
        _pitch = e.X > 180f ? e.X - 360f : e.X;
    }

    protected override void Update()
    {
        var input = Input;
        _yaw += input.GetAxis("Mouse X") * TurnDegreesPerUnit;
        // The limit of 80 either way keeps the view from tipping over the vertical.
        _pitch = Math.Clamp(_pitch - input.GetAxis("Mouse Y") * TurnDegreesPerUnit, -80f, 80f);
        // The rotation is rebuilt from the two stored angles each frame, so no roll can build up.
        Transform.Rotation = Rotations.Euler(_pitch, _yaw, 0f);
        float speed = Speed * (input.GetButton("Run") ? 3f : 1f);
        var move = Transform.Forward * input.GetAxis("Vertical") + Transform.Right * input.GetAxis("Horizontal");
        // Climbing and sinking follow the world's vertical, whichever way the camera is tilted.
        if (input.GetButton("Jump")) move += Vector3.UnitY;
        if (input.GetKey("c")) move -= Vector3.UnitY;
        // Unscaled time keeps the flight speed the same when the game's time is slowed or stopped.
        var p = Transform.Position + move * speed * Time.UnscaledDeltaTime;
        // Keeps the camera at least 1.2 above height 0, so it cannot sink through the ground.
        if (p.Y < 1.2f) p.Y = 1.2f;
        Transform.Position = p;
    }
}
