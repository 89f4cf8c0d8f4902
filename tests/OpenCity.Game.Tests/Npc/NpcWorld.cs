using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.People;
using OpenCity.Game.Player;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Tests.Npc;

/// <summary>A headless game scene for the people: a camera, a player and whatever a test adds; the scene has its own game state.</summary>
internal sealed class NpcWorld : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly Host Host;
    public readonly string Dir;
    public Scene Scene = null!;
    public SceneObject Player = null!;
    public Player_Tps_Controller PlayerController = null!;
    public Camera Camera = null!;
    public int WallClockMs = 500;

    public NpcWorld(int seed = 1)
    {
        Dir = Path.Combine(Path.GetTempPath(), "opencity-npc-" + Guid.NewGuid().ToString("N"));
        Host = new Host(new HostOptions { DataDir = Dir, LogToConsole = false, Seed = seed, WallClock = () => WallClockMs });
        Host.Log.Capture = true;
        GameContent.Install(Host);
    }

    /// <summary>Builds the scene: camera at the origin looking down +Z, player 5 m ahead, then the test's own objects.</summary>
    public Scene Load(Action<NpcWorld> build)
    {
        Scene = Host.LoadScene("game", s =>
        {
            Scene = s;
            var camObj = s.CreateObject("Main Camera");
            camObj.Tag = "MainCamera";
            Camera = camObj.AddComponent<Camera>();
            Player = s.CreateObject("Player", new Vector3(0, 0, 5));
            Player.Tag = "Player";
            Player.Layer = Layers.Player;
            PlayerController = Player.AddComponent<Player_Tps_Controller>();
            build(this);
        });
        return Scene;
    }

    /// <summary>A person of the given kind and tag, with the parts a pooled person carries.</summary>
    public EnemySubscribe Person(string tag, AI_Types kind, Vector3 at, int health = 100, bool rig = false, params ShootingAI[] guns)
    {
        return Dress(Scene.CreateObject("Person_" + tag, at), tag, kind, health, rig, guns);
    }

    /// <summary>A person template outside the live scene, for the population manager's pools.</summary>
    public EnemySubscribe PersonTemplate(string tag, AI_Types kind, params ShootingAI[] guns) =>
        Dress(Scene.CreatePrefab("Template_" + tag), tag, kind, 100, false, guns);

    private static EnemySubscribe Dress(SceneObject o, string tag, AI_Types kind, int health, bool rig, ShootingAI[] guns)
    {
        o.Tag = tag;
        o.Layer = Layers.Enemy;
        if (rig) HumanoidRig.Build(o);
        o.AddComponent<Rigidbody>();
        var cap = o.AddComponent<CapsuleCollider>();
        cap.Radius = 0.3f;
        cap.Height = 1.8f;
        cap.Center = new Vector3(0, 0.9f, 0);
        o.AddComponent<NavMeshAgent>();
        o.AddComponent<Animator>();
        o.AddComponent<AudioSource>();
        var h = o.AddComponent<Generic_Health_System>();
        h.health = health;
        o.AddComponent<RagdollHelper>();
        var e = o.AddComponent<EnemySubscribe>();
        e.types_of_ai = kind;
        e.ai_shooting = guns;
        return e;
    }

    /// <summary>A gun record with its model as a child of the person.</summary>
    public static ShootingAI Gun(SceneObject? holder, string name, bool small, bool big, int bullets = 6, int reloads = 2, int damage = 3)
    {
        SceneObject? model = null;
        if (holder != null)
        {
            model = holder.Scene.CreateObject(name, holder.Transform);
            model.SetActive(false);
        }
        return new ShootingAI { Gun_object = model, small_gun = small, big_gun = big, gun_bullets = bullets, max_reload = reloads, gun_damage = damage };
    }

    public void Step(int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++) Host.Step(dt);
    }

    public void Seconds(float s, float dt = Dt) => Step((int)MathF.Ceiling(s / dt - 1e-3f), dt);

    public void AssertClean() => Assert.True(Host.Stats.Exceptions == 0, string.Join("\n", Host.Log.Lines));

    public void Dispose()
    {
        Host.Log.Close();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
