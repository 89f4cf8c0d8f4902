/*
 * Runs two shooting scenes, an officer firing at the player and the player firing at a car, and
 * checks that steady fire costs no allocation. Both use the same two passes: a local Fire loop
 * runs once to warm up and fill the effect pool, the pool's clone count is noted, and the same
 * loop runs again under AllocationChecks. The second pass must report zero bytes and leave the
 * count unchanged. The damage checks show that the shots really landed, as misses would prove
 * little about the impact effects.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.People;
using OpenCity.Game.Scenes;
using OpenCity.Game.Traffic;

namespace OpenCity.Game.Tests.Npc;

/// <summary>An officer firing at the player with the city's own muzzle flash (with its smoke) and blood.</summary>
[Collection(OpenCity.Tests.AllocationChecks.Name)]
public sealed class ShotEffectTests
{
    [Fact]
    public void A_stretch_of_shots_at_the_player_after_warm_up_allocates_nothing_and_reuses_its_effects()
    {
        using var w = new NpcWorld();
        EnemySubscribe cop = null!;
        PeopleTemplates.Shared shared = null!;
        SceneObject place = null!;
        w.Load(x =>
        {
            shared = PeopleTemplates.MakeShared(x.Scene);
            var cap = x.Player.AddComponent<CapsuleCollider>();
            cap.Radius = 0.35f;
            cap.Height = 1.8f;
            cap.Center = new Vector3(0, 0.9f, 0);
            cop = x.Person("Enemy_Police", AI_Types.Police_AI, new Vector3(0, 0, 6));
            cop.Transform.Rotation = Rotations.LookRotation(-Vector3.UnitZ, Vector3.UnitY);
            place = x.Scene.CreateObject("muzzle", cop.Transform);
            place.Transform.LocalPosition = new Vector3(0.2f, 1.3f, 0.5f);
            CombatTests.Ground(x.Scene);
        });
        var gun = NpcWorld.Gun(cop.Object, "Pistol", true, false, 1000, 2, 1);
        gun.muzzleeffect = shared.Muzzle;
        gun.muzzle_effect_place = place;
        cop.ai_shooting = new[] { gun };
        cop.blood_impact = shared.Blood;
        w.Step();
        cop.Object.SetActive(true);
        // The component is switched off so that the shots come from the calls below, at a rate the
        // test controls. The gun must already be in ai_shooting when Shooting_AI_overall runs,
        // because that call makes it the selected gun and takes over its muzzle effect.
        cop.enabled = false;
        cop.target = w.Player;
        cop.Shooting_AI_overall();
        Assert.Same(shared.Muzzle, cop.selected_gun_muzzleeffect);

        int shots = 0;
        void Fire(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Four shots a second, the pistol's rate.
                if (i % 15 == 0)
                {
                    // Health and bullets are topped up before each shot, so neither a death nor an
                    // empty clip interrupts the stretch. The health check after the loop therefore
                    // sees only damage done since the last top-up.
                    w.PlayerController.player_health = 100f;
                    cop.selected_local_bullets = 100;
                    cop.Shoot_Event();
                    shots++;
                }
                w.Step();
            }
        }
        Fire(240);
        Assert.True(w.PlayerController.player_health < 100f, "the shots hit the player");
        int copies = w.Scene.PooledCloneCount;
        long bytes = AllocationChecks.BytesOf(() => Fire(240));
        Assert.Equal(0, bytes);
        // A flash, its smoke and a splash of blood a shot, each gone within a second: a handful of copies serve them all.
        Assert.Equal(copies, w.Scene.PooledCloneCount);
        // Sixteen shots in 240 frames with three effects each would make 48 copies without reuse,
        // so a ceiling of 12 shows that finished ones are taken again.
        Assert.InRange(copies, 2, 12);
        // Shots fall on frames 0, 15 and so on up to 225, which is 16 a pass and 32 over both.
        Assert.True(shots >= 32);
        w.AssertClean();
    }

    [Fact]
    public void The_players_shots_into_a_car_after_warm_up_allocate_nothing_and_the_recoil_puts_the_camera_back()
    {
        SceneObject car = null!;
        using var f = new OpenCity.Game.Tests.Player.PlayerFixture(s =>
        {
            // With a million points of health the car outlasts all the shots, so each one still
            // strikes a living target.
            car = OpenCity.Game.Tests.Player.PlayerFixture.TargetCar(s, 1e6f, out _);
        });
        f.Step(3);
        var c = f.Ctl;
        var trigger = f.Built.PickUps.Find(p => p.Name == "pickup_Pistol")!.Transform.Find("Pistol")!.Object.GetComponent<Collider>()!;
        c.contact_dispatch(trigger);
        var origin = f.Built.Camera.Transform.Position;
        // The car is set 15 m out on the line from the camera through the crosshair, which puts it
        // in the path of the shots.
        car.Transform.Position = origin + Vector3.Normalize(c.crosshair!.Position - origin) * 15f;
        f.Step(2);
        var shaken = c.shakeit!.Transform;
        // The resting position has to be read before the first shot, since recoil moves this
        // transform.
        var rest = shaken.LocalPosition;
        float health = car.GetComponent<main_car_ai_script>()!.Car_health;
        int shots = 0;
        void Fire(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                if (i % 15 == 0)
                {
                    c.bullets_in_clip = 12;
                    c.Shoot_Now_Ray();
                    shots++;
                }
                f.Step();
            }
        }
        Fire(240);
        Assert.True(car.GetComponent<main_car_ai_script>()!.Car_health < health, "the shots hit the car");
        int copies = f.Scene.PooledCloneCount;
        long bytes = AllocationChecks.BytesOf(() => Fire(240));
        Assert.Equal(0, bytes);
        Assert.Equal(copies, f.Scene.PooledCloneCount);
        Assert.True(copies >= 2, "flash, tracer and sparks are pooled");
        // Each shake has run out and left the camera where it was.
        f.Step(30);
        Assert.Equal(rest, shaken.LocalPosition);
    }
}
