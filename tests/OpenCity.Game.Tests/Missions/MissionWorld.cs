/*
 * Builds the small scene the mission tests run in and owns its host and its data folder. The
 * constructor makes the host and binds the save store to it, Load builds the scene and then lets
 * the test add its own objects, and Step or MovePlayer runs frames. Trigger and Car make ready
 * objects for those callbacks. The save store binding is static, so one world has to be disposed
 * before the next is made.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Missions;
using OpenCity.Game.Persistence;
using OpenCity.Game.Traffic;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Tests.Missions;

/// <summary>
/// A headless scene for the missions: a camera at the origin looking down +Z, a player body tagged
/// "Player" that a test moves around, and a mission system with a few groups and its display labels.
/// </summary>
internal sealed class MissionWorld : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly Host Host;
    public readonly string Dir;
    public Scene Scene = null!;
    public Camera Camera = null!;
    public SceneObject Player = null!;
    public Mission_Generic_System System = null!;
    public readonly List<SceneObject> Groups = new();
    public Label PassText = null!, Display = null!, Distance = null!;
    public SceneObject PassPanel = null!;
    public Image Marker = null!;

    public MissionWorld(string? dir = null)
    {
        // A new folder name for each world keeps the records and prefs of one test out of another.
        // A test that needs a known folder passes its own.
        Dir = dir ?? Path.Combine(Path.GetTempPath(), "opencity-missions-" + Guid.NewGuid().ToString("N"));
        // The seed and the wall clock are fixed, so that runs repeat exactly.
        Host = new Host(new HostOptions { DataDir = Dir, LogToConsole = false, Seed = 3, WallClock = () => 500 });
        // Log lines are captured because some tests look for a message in them.
        Host.Log.Capture = true;
        Save_Playerpref.Bind(Host.Prefs);
    }

    /// <summary>Builds the scene with <paramref name="missions"/> rows (rewards 100, 200, ...) and the test's own objects.</summary>
    public MissionWorld Load(int missions = 3, Action<MissionWorld>? build = null)
    {
        Scene = Host.LoadScene("game", s =>
        {
            // Scene is set here as well as from the result, since the test's callback uses it
            // before LoadScene returns.
            Scene = s;
            var cam = s.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            Camera = cam.AddComponent<Camera>();
            // The player starts behind the camera, away from the triggers the tests set up at
            // positive Z.
            Player = s.CreateObject("Player", new Vector3(0f, 0f, -30f));
            Player.Tag = "Player";
            Player.Layer = Layers.Player;
            // Kinematic, so the body stays where a test puts it and does not fall.
            Player.AddComponent<Rigidbody>().IsKinematic = true;
            var cap = Player.AddComponent<CapsuleCollider>();
            cap.Radius = 0.3f;
            cap.Height = 1.8f;
            cap.Center = new Vector3(0f, 0.9f, 0f);

            var ui = s.CreateObject("UI");
            ui.AddComponent<Canvas>();
            PassPanel = s.CreateObject("mission_pass_panel", ui.Transform);
            PassPanel.AddComponent<Panel>();
            PassText = s.CreateObject("pass_text", PassPanel.Transform).AddComponent<Label>();
            PassPanel.SetActive(false);
            Display = s.CreateObject("textmesh_display", ui.Transform).AddComponent<Label>();
            Marker = s.CreateObject("marker", ui.Transform).AddComponent<Image>();
            Distance = s.CreateObject("distance", Marker.Transform).AddComponent<Label>();

            var root = s.CreateObject("Missions");
            System = root.AddComponent<Mission_Generic_System>();
            System.mission_pass_panel = PassPanel;
            System.mission_pass_things_text = PassText;
            System.textmesh_display = Display;
            System.distance_to_destination = Distance;
            System.myRectTransform = Marker;
            // The full name is needed because plain Missions would mean this test namespace here.
            var rows = new OpenCity.Game.Missions.Missions[missions];
            for (int i = 0; i < missions; i++)
            {
                var g = s.CreateObject("group_" + (i + 1), root.Transform);
                // The list is never emptied, so Load is meant to be called once per world; a
                // second call would put its groups after the old ones.
                Groups.Add(g);
                rows[i] = new OpenCity.Game.Missions.Missions { mission_name = "m" + (i + 1), mission_clear_reward = 100 * (i + 1), current_misssion_gameobject = g };
                // Each group after the first is linked from the row before it and starts hidden.
                // With three missions only group_1 is on, and the last row has no next group.
                if (i > 0)
                {
                    rows[i - 1].Next_misssion_gameobject = g;
                    g.SetActive(false);
                }
            }
            System.missions = rows;
            // The test's callback runs last, when the rows and labels are in place to be used or
            // changed, but still before the scene load finishes.
            build?.Invoke(this);
        });
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(Dt);
    }

    /// <summary>Moves the player's body and lets a physics step see it.</summary>
    public void MovePlayer(Vector3 to)
    {
        Player.Transform.Position = to;
        Step(2);
    }

    /// <summary>
    /// Reads the bound save store, so it holds good until Dispose.
    /// </summary>
    public int Balance => Save_Playerpref.Get_Save_int(Enum_save_var.score);

    public void Dispose()
    {
        Save_Playerpref.Bind(null);
        Host.Clock.TimeScale = 1f;
        // Any test that uses this world fails here if an exception was counted during its frames,
        // even when its own checks passed.
        Assert.Equal(0, Host.Stats.Exceptions);
        // A folder that is missing or still in use raises an IOException, which must not fail the
        // test.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }

    public static SceneObject Trigger(Scene s, string name, Vector3 at, Transform? parent, float radius = 2f)
    {
        var o = s.CreateObject(name, at, parent);
        o.Layer = Layers.Trigger;
        var c = o.AddComponent<SphereCollider>();
        c.IsTrigger = true;
        c.Radius = radius;
        return o;
    }

    /// <summary>A car stand-in: the car part on the root, the "AI_Cars" body collider two levels below, a sensor.</summary>
    public static main_car_ai_script Car(Scene s, Vector3 at, int bodyColliders = 1)
    {
        var root = s.CreateObject("car", at);
        root.AddComponent<Rigidbody>().IsKinematic = true;
        var car = root.AddComponent<main_car_ai_script>();
        car.mission_car = true; // a parked car stays where it is put
        var body = s.CreateObject("Body", root.Transform);
        var shell = s.CreateObject("shell", body.Transform);
        shell.Tag = "AI_Cars";
        shell.Layer = Layers.Vehicle;
        shell.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4f);
        // Starts at 1 because the shell is already the first body collider: a count of 2 adds one
        // cabin, 1.2 above the car's origin.
        for (int i = 1; i < bodyColliders; i++)
        {
            var more = s.CreateObject("cabin_" + i, at + new Vector3(0f, 1.2f, 0f), body.Transform);
            more.Tag = "AI_Cars";
            more.Layer = Layers.Vehicle;
            more.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.6f, 2f);
        }
        var sensor = s.CreateObject("sensor", root.Transform);
        car.Sensor_collider = sensor;
        return car;
    }
}
