using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.People;
using OpenCity.Game.Player;
using OpenCity.Game.Traffic;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Scenes;

/// <summary>
/// Adds the cars of the city: the traffic pool and its looks, the drivers, the police cars the wanted
/// level sends, parked cars along the kerbs near the start, two mission cars, and a group of scene
/// police cars ("Five_Star") kept switched off for the missions to use.
/// </summary>
internal static class Traffic
{
    public const int PoolSize = 20;
    public const int PoliceCars = 3;
    /// <summary>How far from the road's centre line a parked car stands: half up on the sidewalk, clear of the curb lane.</summary>
    public const float ParkedOffset = City.RoadWidth / 2f + 0.6f;

    public static void Add(Scene scene, SceneObject player, AI_Manager manager, PeopleTemplates.Shared people)
    {
        var shared = MakeShared(scene, people);
        var looks = new List<SceneObject>();
        foreach (var look in CarTemplates.TrafficLooks()) looks.Add(CarTemplates.Make(scene, look, shared));
        manager.cars = PoolSize;
        manager.cars_ai = looks.ToArray();
        var police = CarTemplates.Make(scene, CarTemplates.PoliceLook(), shared, police: true);
        var roads = new float[City.Blocks + 1];
        for (int i = 0; i <= City.Blocks; i++) roads[i] = City.RoadLine(i);
        police.GetComponent<main_car_ai_script>()!.police_road_lines = roads;
        manager.police_cars_ai = new[] { police };
        manager.police_cars = PoliceCars;
        manager.Object.AddComponent<police_car_dispatch>();
        manager.Object.AddComponent<car_census>();

        NodesPassThrough(scene);
        FallenPeopleUnderCars(scene);
        ParkedCars(scene, player.Transform.Position, looks);
        MissionPoliceCars(scene, player.Transform.Position, police);
        WireDriving(player);
    }

    /// <summary>
    /// Path nodes are markers for the placing queries, not obstacles: nothing bumps into them (a car
    /// placed on a node would otherwise sit on its ball).
    /// </summary>
    public static void NodesPassThrough(Scene scene)
    {
        var physics = scene.Physics();
        for (int i = 0; i < 32; i++)
        {
            physics.IgnoreLayerCollision(Layers.LaneForward, i);
            physics.IgnoreLayerCollision(Layers.LaneBackward, i);
            physics.IgnoreLayerCollision(Layers.PedestrianPath, i);
        }
    }

    /// <summary>
    /// A person a car knocks down falls as a ragdoll right where the car is: limbs (and the fixed body they
    /// leave standing) that met the car there would be pushed out of it with all the solver has, and throw
    /// the car into the air. Fallen people lie under the cars instead.
    /// </summary>
    public static void FallenPeopleUnderCars(Scene scene)
    {
        var physics = scene.Physics();
        physics.IgnoreLayerCollision(Layers.RagdollLayer, Layers.Vehicle);
        physics.IgnoreLayerCollision(Layers.RagdollLayer, Layers.FiveStarCop);
    }

    /// <summary>The sounds and the driver templates every car shares.</summary>
    public static CarTemplates.Shared MakeShared(Scene scene, PeopleTemplates.Shared people)
    {
        var drivers = new List<SceneObject>();
        // Drawn from the first to the second-to-last: the last one only makes the draw cover the others.
        int[] civilians = { 0, 1, 3, 5, 2 };
        var civ = new List<PeopleTemplates.Kind>(PeopleTemplates.Civilians());
        for (int i = 0; i < civilians.Length; i++)
        {
            var k = civ[civilians[i]];
            k.Name = "Driver_" + i;
            k.Type = AI_Types.Sit_in_car;
            drivers.Add(PeopleTemplates.Make(scene, k, people));
            if (i == 2)
            {
                var g = new List<PeopleTemplates.Kind>(PeopleTemplates.Gangsters())[0];
                g.Name = "Driver_Gangster";
                g.Type = AI_Types.Sit_in_car;
                drivers.Add(PeopleTemplates.Make(scene, g, people));
            }
        }
        var officer = PeopleTemplates.Police();
        officer.Name = "Police_Driver";
        officer.Type = AI_Types.Sit_in_car;
        var officerTemplate = PeopleTemplates.Make(scene, officer, people);
        return new CarTemplates.Shared
        {
            Drivers = drivers.ToArray(),
            Officers = new[] { officerTemplate, officerTemplate },
            Engine = SoundBank.Get(SoundBank.CarEngine),
            Horn = SoundBank.Get(SoundBank.CarHorn),
            Crash = SoundBank.Get(SoundBank.CarCrash),
            BuildingCrash = SoundBank.Get(SoundBank.CarWallCrash),
            Explosion = SoundBank.Get(SoundBank.Explosion),
        };
    }

    /// <summary>Kerb spots along the roads around a point: heading along the road, away from crossings.</summary>
    public static List<(Vector3 at, float yaw)> KerbSpots(Vector3 around, float within, int max)
    {
        var spots = new List<(Vector3, float)>();
        for (int i = 0; i <= City.Blocks && spots.Count < max; i++)
        {
            float c = City.RoadLine(i);
            for (int s = 0; s < City.Blocks && spots.Count < max; s++)
            {
                // Well clear of the crossings, where turning cars sweep the corners with their sensors and
                // come out of their bends not quite in line yet.
                float a = City.RoadLine(s) + City.RoadWidth / 2f + 20f, b = City.RoadLine(s + 1) - City.RoadWidth / 2f - 20f;
                for (float z = a; z <= b && spots.Count < max; z += 11f)
                {
                    // Both kinds of road: along z at x = c, and along x at z = c.
                    Try(spots, new Vector3(c + ParkedOffset, 0f, z), 0f, around, within);
                    Try(spots, new Vector3(z, 0f, c - ParkedOffset), 90f, around, within);
                }
            }
        }
        return spots;
    }

    private static void Try(List<(Vector3, float)> spots, Vector3 p, float yaw, Vector3 around, float within)
    {
        float d = Mathx.FlatDistance(p, around);
        if (d > within || d < 12f) return;
        spots.Add((p, yaw));
    }

    /// <summary>
    /// Kerb spots with nothing standing on them (a bin, a bus stop's pole, a sign): a car put down on one
    /// would be thrown off it at the first step and roll into the next.
    /// </summary>
    public static List<(Vector3 at, float yaw)> FreeKerbSpots(Scene scene, Vector3 around, float within, int max)
    {
        var spots = KerbSpots(around, within, max * 2);
        // The solid things standing near the kerbs (built, not yet in the physics, so found by their bounds).
        var solid = new List<Bounds>();
        var colliders = new List<Collider>();
        var all = scene.AllObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.Layer == Layers.Ground || o.Layer == Layers.LaneForward || o.Layer == Layers.LaneBackward || o.Layer == Layers.PedestrianPath) continue;
            colliders.Clear();
            o.GetComponents(colliders);
            for (int k = 0; k < colliders.Count; k++)
            {
                var c = colliders[k];
                if (c.IsTrigger || c.QueryOnly) continue;
                var b = c.Bounds;
                if (Mathx.FlatDistance(b.Center, around) < within + 20f) solid.Add(b);
            }
        }
        for (int i = spots.Count - 1; i >= 0; i--)
        {
            var (at, yaw) = spots[i];
            // The car's footprint with a little room, along z (yaw 0) or along x (yaw 90).
            var size = yaw == 0f ? new Vector3(2.4f, 2f, 5.4f) : new Vector3(5.4f, 2f, 2.4f);
            var car = new Bounds(at + new Vector3(0f, 1f, 0f), size);
            for (int k = 0; k < solid.Count; k++)
            {
                if (!Overlap(car, solid[k])) continue;
                spots.RemoveAt(i);
                break;
            }
        }
        if (spots.Count > max) spots.RemoveRange(max, spots.Count - max);
        return spots;
    }

    private static bool Overlap(in Bounds a, in Bounds b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y && a.Min.Z < b.Max.Z && b.Min.Z < a.Max.Z;

    /// <summary>Parked environment cars near the start, and two mission cars a little further out.</summary>
    private static void ParkedCars(Scene scene, Vector3 start, List<SceneObject> looks)
    {
        var spots = FreeKerbSpots(scene, start, 130f, 40);
        int parked = 0, mission = 0;
        for (int i = 0; i < spots.Count; i++)
        {
            var (at, yaw) = spots[i];
            bool far = Mathx.FlatDistance(at, start) > 70f;
            if (!far && parked < 10 && i % 2 == 0)
            {
                var car = Place(scene, looks[(i * 3) % looks.Count], at, yaw, "Parked_Car_" + parked);
                car.GetComponent<main_car_ai_script>()!.environment_car = true;
                parked++;
            }
            else if (far && mission < 2 && i % 3 == 1)
            {
                var car = Place(scene, looks[(i * 5 + 1) % looks.Count], at, yaw, "Mission_Car_" + mission);
                car.GetComponent<main_car_ai_script>()!.mission_car = true;
                mission++;
            }
        }
    }

    private static SceneObject Place(Scene scene, SceneObject template, Vector3 at, float yaw, string name)
    {
        var car = scene.Instantiate(template, at, Rotations.Euler(0f, yaw, 0f));
        car.Name = name;
        return car;
    }

    /// <summary>
    /// Police cars that start with their officer seated and face the player from the moment their group is
    /// switched on; kept off here, for a mission to send.
    /// </summary>
    private static void MissionPoliceCars(Scene scene, Vector3 start, SceneObject police)
    {
        var group = scene.CreateObject("Mission_Police_Cars");
        group.Tag = main_car_ai_script.FiveStarTag;
        var spots = FreeKerbSpots(scene, start + new Vector3(0f, 0f, 120f), 60f, 12);
        for (int i = 0; i < spots.Count && i < 3 * 4; i += 4)
        {
            var (at, yaw) = spots[i];
            var car = scene.Instantiate(police, at, Rotations.Euler(0f, yaw, 0f), group.Transform);
            car.Name = "Five_Star_Car_" + (i / 4);
            car.Tag = main_car_ai_script.FiveStarTag;
        }
        group.SetActive(false);
    }

    /// <summary>The player's side of driving: the door sounds and the near-miss volume hidden while seated.</summary>
    private static void WireDriving(SceneObject player)
    {
        var ctl = player.GetComponent<Player_Tps_Controller>();
        if (ctl == null) return;
        ctl.car_door_audio_source = ctl.audio_source2;
        ctl.car_door_open_sound = GameSounds.Get("door_open");
        ctl.car_door_close_sound = GameSounds.Get("door_close");
        ctl.near_bullet_sound = player.Transform.Find("near_player")?.Object;
    }
}
