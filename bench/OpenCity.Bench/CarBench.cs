using System.Diagnostics;
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.People;
using OpenCity.Game.Scenes;
using OpenCity.Game.Traffic;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Bench;

using Traffic = OpenCity.Game.Scenes.Traffic;

/// <summary>
/// Twenty traffic cars built from the game's templates driving lane loops on an empty ground: the time of
/// one car's late-frame loop with its four wheels' frame ticks, from the frame phases.
/// </summary>
public static class GameCarBench
{
    public const int Cars = 20;

    [Bench("game", 3)]
    public static void Run(BenchOut o)
    {
        var dir = Path.Combine(Path.GetTempPath(), "opencity-carbench-" + Environment.ProcessId);
        var host = new Host(new HostOptions { DataDir = dir, LogToConsole = false, WallClock = () => 500 });
        GameContent.Install(host);
        var cars = new List<main_car_ai_script>();
        host.LoadScene("cars", s =>
        {
            var ground = s.CreateObject("Ground", new Vector3(0f, -0.5f, 0f));
            ground.Layer = Layers.Ground;
            var g = ground.AddComponent<BoxCollider>();
            g.Size = new Vector3(1200f, 1f, 1200f);
            g.Friction = City.GroundFriction;
            var cam = s.CreateObject("MainCamera", new Vector3(0f, 30f, 0f));
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>();
            var shared = Traffic.MakeShared(s, PeopleTemplates.MakeShared(s));
            Traffic.NodesPassThrough(s);
            var looks = new List<CarTemplates.Look>(CarTemplates.TrafficLooks());
            for (int i = 0; i < Cars; i++)
            {
                // Each car its own square loop, 60 m a side, side by side.
                float x0 = (i % 5) * 70f - 175f, z0 = (i / 5) * 70f - 140f;
                var lane = s.CreateObject("lane_" + i);
                lane.AddComponent<Path_maker>();
                Vector3[] corners = { new(x0, 0.3f, z0), new(x0, 0.3f, z0 + 60f), new(x0 + 60f, 0.3f, z0 + 60f), new(x0 + 60f, 0.3f, z0) };
                int n = 0;
                for (int c = 0; c < 4; c++)
                    for (int k = 0; k < 5; k++)
                    {
                        var node = s.CreateObject("node_" + n++, lane.Transform);
                        node.Layer = Layers.LaneForward;
                        node.Transform.Position = Vector3.Lerp(corners[c], corners[(c + 1) % 4], k / 5f);
                    }
                var t = CarTemplates.Make(s, looks[i % looks.Count], shared);
                var car = s.Instantiate(t, corners[0], Quaternion.Identity).GetComponent<main_car_ai_script>()!;
                car.path_ref = lane;
                cars.Add(car);
            }
        });
        const float dt = 1f / 60f;
        host.Step(dt);
        host.Step(dt);
        main_car_ai_script.radius_to_destroy_vehicle = 2000;
        foreach (var c in cars) c.Object.SetActive(true);
        // Warm up for 600 frames and at least two seconds: the runtime compiles the frame's code to its
        // faster form in the background a while after it first runs, and a cheap step reaches frame 600 before.
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < 600 || warm.Elapsed.TotalSeconds < 2.0; i++) host.Step(dt);
        host.ProfilePhases = true;
        Array.Clear(host.PhaseTicks);
        const int frames = 1800;
        for (int i = 0; i < frames; i++) host.Step(dt);
        int active = 0;
        foreach (var c in cars) if (c.Object.ActiveSelf) active++;
        int frameTicks = Array.IndexOf(Host.PhaseNames, "frame_ticks"), lateTicks = Array.IndexOf(Host.PhaseNames, "late_ticks");
        double us = (host.PhaseTicks[frameTicks] + host.PhaseTicks[lateTicks]) * 1e6 / Stopwatch.Frequency / frames / Math.Max(1, active);
        o.Report("game_car_update_us", us, "us");
        o.Report("game_car_bench_cars", active, "cars");
        host.LoadScene("empty", _ => { });
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
