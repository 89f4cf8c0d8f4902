using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.Flow;
using OpenCity.Game.Persistence;
using OpenCity.Game.Player;
using OpenCity.Game.Scenes;
using OpenCity.Game.Traffic;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Tests.Player;

/// <summary>
/// A headless host with a temporary data folder and a small scene: a ground slab, the player built
/// as the game builds it (rig, guns, camera rig, display). Frames are a fixed 1/60 s.
/// </summary>
internal sealed class PlayerFixture : IDisposable
{
    /// <summary>
    /// A parked mission car with one box collider on its body (a mission car stays switched on; a traffic
    /// car would wait in its pool): something to shoot at or hit.
    /// </summary>
    public static SceneObject TargetCar(Scene s, float? health, out SceneObject body)
    {
        var car = s.CreateObject("car");
        var script = car.AddComponent<main_car_ai_script>();
        if (health is float h) script.Car_health = h;
        script.mission_car = true;
        body = s.CreateObject("body", car.Transform);
        var col = s.CreateObject("collider", body.Transform);
        col.Tag = "AI_Cars";
        col.Layer = Layers.Vehicle;
        col.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        return car;
    }

    public const float Dt = 1f / 60f;
    public readonly Host Host;
    public readonly string Dir;
    public readonly ScriptedInput Input = new();
    public Scene Scene = null!;
    public PlayerBuilder.Built Built = null!;
    public Hud.Built Hud = null!;
    public Ads_Delivery Ads = null!;

    public Player_Tps_Controller Ctl => Built.Controller;
    public Animator Anim => Built.Player.GetComponent<Animator>()!;

    public PlayerFixture(Action<Scene>? extra = null, Action<Host>? beforeLoad = null, bool hud = true, Action<PlayerFixture>? withPlayer = null)
    {
        Dir = Path.Combine(Path.GetTempPath(), "opencity-player-" + Guid.NewGuid().ToString("N"));
        Host = new Host(new HostOptions { DataDir = Dir, LogToConsole = false, WallClock = () => 500 });
        Host.Log.Capture = true;
        GameContent.Install(Host);
        Host.AddInputSource(Input);
        Save_Playerpref.Bind(Host.Prefs);
        beforeLoad?.Invoke(Host);
        Host.LoadScene("test", s =>
        {
            Scene = s;
            var ground = s.CreateObject("Ground");
            ground.Layer = Layers.Ground;
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
            Built = PlayerBuilder.Build(s, Vector3.Zero);
            if (hud) Hud = Scenes.Hud.Build(s, Built.Controller);
            Ads = s.CreateObject("Ads").AddComponent<Ads_Delivery>();
            Ads_Delivery.ads_ = Ads;
            extra?.Invoke(s);
            withPlayer?.Invoke(this);
        });
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(Dt);
    }

    /// <summary>The record file of a weapon, or null when there is none.</summary>
    public serialized_objects? Record(string gun) => serialized_objects.Load(Host.Data, gun);

    public string RecordPath(string gun) => Path.Combine(Host.Data.Path, gun + ".dat");

    public void Dispose()
    {
        var lines = string.Join("\n", Host.Log.Lines);
        long exceptions = Host.Stats.Exceptions;
        Save_Playerpref.Bind(null);
        Host.Log.Close();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        Assert.True(exceptions == 0, lines);
    }
}
