/*
 * Builds a small driving scene on a headless host, lets a test step it frame by frame, and fails
 * the test on disposal if the host counted an exception. The constructor installs the game
 * content, binds the saved preferences and loads the scene, whose callback fills the fields that
 * Car and Lane rely on. Tests add cars and lanes in the build callback or afterwards, then call
 * Step. Dispose must run, since it also releases the preferences binding and deletes the data
 * folder.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.People;
using OpenCity.Game.Persistence;
using OpenCity.Game.Player;
using OpenCity.Game.Scenes;
using OpenCity.Game.Traffic;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Tests.Cars;

using Traffic = OpenCity.Game.Scenes.Traffic;

/// <summary>
/// A headless host with a small scene: a ground slab, a camera, optionally the player as the game builds
/// it, and cars built from the game's own templates. Frames are a fixed 1/60 s.
/// </summary>
internal sealed class CarFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly Host Host;
    public readonly string Dir;
    public readonly ScriptedInput Input = new();
    public Scene Scene = null!;
    public PlayerBuilder.Built? Player;
    public Camera Camera = null!;
    public CarTemplates.Shared Shared = null!;
    public PeopleTemplates.Shared People = null!;

    /// <summary>
    /// Usable only when the fixture was made with player: true; otherwise Player is null and this
    /// throws.
    /// </summary>
    public Player_Tps_Controller Ctl => Player!.Controller;

    public CarFixture(Action<CarFixture, Scene>? build = null, bool player = false, Vector3 playerAt = default)
    {
        Dir = Path.Combine(Path.GetTempPath(), "opencity-cars-" + Guid.NewGuid().ToString("N"));
        // The fixed wall clock keeps the real time of day out of the results.
        Host = new Host(new HostOptions { DataDir = Dir, LogToConsole = false, WallClock = () => 500 });
        Host.Log.Capture = true;
        GameContent.Install(Host);
        Host.AddInputSource(Input);
        Save_Playerpref.Bind(Host.Prefs);
        Host.LoadScene("cars", s =>
        {
            Scene = s;
            var ground = s.CreateObject("Ground");
            ground.Layer = Layers.Ground;
            // The slab is 1 high and centred at -0.5, so its top lies at y = 0 and cars can be
            // placed at ground height zero.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            var g = ground.AddComponent<BoxCollider>();
            g.Size = new Vector3(400f, 1f, 400f);
            g.Friction = City.GroundFriction;
            if (player)
            {
                Player = PlayerBuilder.Build(s, playerAt, withGuns: false);
                Scenes.Hud.Build(s, Player.Controller);
                Camera = Player.Camera;
            }
            else
            {
                var cam = s.CreateObject("MainCamera");
                cam.Tag = "MainCamera";
                cam.Transform.Position = new Vector3(0f, 5f, -20f);
                Camera = cam.AddComponent<Camera>();
            }
            People = PeopleTemplates.MakeShared(s);
            Shared = Traffic.MakeShared(s, People);
            // Runs last, so the callback can already use the ground, camera, player and shared
            // templates.
            build?.Invoke(this, s);
        });
    }

    /// <summary>A car of the first traffic look (or the police look), standing at a spot, switched on.</summary>
    public main_car_ai_script Car(Vector3 at, float yaw = 0f, bool police = false, Action<main_car_ai_script>? setup = null,
        CarTemplates.Style style = CarTemplates.Style.Saloon)
    {
        // The style applies only to civilian cars; the police look replaces it.
        var look = police ? CarTemplates.PoliceLook() : new CarTemplates.Look { Name = "Test_Car", Style = style, Paint = new Color(0.8f, 0.2f, 0.2f) };
        var t = CarTemplates.Make(Scene, look, Shared, police);
        var o = Scene.Instantiate(t, at, Rotations.Euler(0f, yaw, 0f));
        var car = o.GetComponent<main_car_ai_script>()!;
        setup?.Invoke(car);
        return car;
    }

    /// <summary>A straight lane path of nodes along +Z (or a list of points), as the city lays them.</summary>
    public SceneObject Lane(string name, params Vector3[] points)
    {
        var o = Scene.CreateObject(name);
        o.AddComponent<Path_maker>();
        // Nodes become children in the order of the points; with no points the path stays empty.
        for (int i = 0; i < points.Length; i++)
        {
            var n = Scene.CreateObject("node_" + i, o.Transform);
            n.Layer = Layers.LaneForward;
            n.Transform.Position = points[i];
            n.AddComponent<SphereCollider>().Radius = 0.5f;
        }
        return o;
    }

    public void Step(int frames = 1)
    {
        // Step(60) advances one second of game time.
        for (int i = 0; i < frames; i++) Host.Step(Dt);
    }

    public void Dispose()
    {
        // The log and exception count are read before the host is closed, and the assertion comes
        // last so that a failure cannot skip the cleanup.
        var lines = string.Join("\n", Host.Log.Lines);
        long exceptions = Host.Stats.Exceptions;
        Save_Playerpref.Bind(null);
        Host.Log.Close();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        Assert.True(exceptions == 0, lines);
    }
}
