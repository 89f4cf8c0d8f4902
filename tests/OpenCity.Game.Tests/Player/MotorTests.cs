using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.People;
using OpenCity.Game.Player;
using OpenCity.Game.Tests.Npc;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Tests.Player;

public sealed class MotorTests
{
    [Theory]
    [InlineData(2f, 2f)]   // running hands in length 2: kept
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]   // longer than 2: brought back to 1
    public void Move_length_rule(float length, float forward)
    {
        using var f = new PlayerFixture();
        f.Step();
        // The player still faces +Z, so the whole length ends up in the forward amount; 3 gives 1,
        // not 2.
        f.Built.Motor.Move(new Vector3(0f, 0f, length), false, false);
        Assert.Equal(forward, f.Built.Motor.m_ForwardAmount, 4);
    }

    private static void Ceiling(Scene s, Vector3 at, float height)
    {
        // The slab is 0.2 thick, so a centre 0.1 above height puts its underside exactly at
        // height: 1.2 gives a centre at 1.3.
        var roof = s.CreateObject("Roof", at + new Vector3(0f, height + 0.1f, 0f));
        roof.Layer = Layers.Buildings;
        roof.AddComponent<BoxCollider>().Size = new Vector3(3f, 0.2f, 3f);
    }

    /// <summary>
    /// The player and a person step through the same motor: on open ground neither reports its
    /// headroom blocked, under a low roof both do, and neither shrinks its capsule for it.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Headroom_is_blocked_only_under_a_roof(bool person, bool roof)
    {
        // EnemySubscribe is itself a CharacterMotor, so both branches hand over the same type and
        // the checks below serve player and person alike.
        CharacterMotor motor;
        IDisposable world;
        Action step;
        if (person)
        {
            var w = new NpcWorld();
            EnemySubscribe e = null!;
            w.Load(x =>
            {
                var ground = x.Scene.CreateObject("Ground", new Vector3(0f, -0.5f, 0f));
                ground.Layer = Layers.Ground;
                ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
                e = x.Person("Enemy_Civilian", AI_Types.Civilian_AI, new Vector3(10f, 0f, 10f));
                if (roof) Ceiling(x.Scene, new Vector3(10f, 0f, 10f), 1.2f);
            });
            w.Step();
            motor = e;
            world = w;
            step = () => e.Move(Vector3.Zero, false, false);
        }
        else
        {
            var f = new PlayerFixture(s => { if (roof) Ceiling(s, Vector3.Zero, 1.2f); });
            f.Step();
            motor = f.Built.Motor;
            world = f;
            step = () => f.Built.Motor.Move(Vector3.Zero, false, false);
        }
        using (world)
        {
            float height = motor.m_CapsuleHeight;
            step();
            // Crouch was passed as false, so a true m_Crouching can come only from the roof.
            Assert.Equal(roof, motor.m_Crouching);
            Assert.Equal(height, motor.m_Capsule!.Height);
        }
    }

    /// <summary>
    /// A move of nothing turns nobody, at any heading, standing level or attached to a slightly tilted
    /// seat: the zero move turned into the character's frame comes back as rounding dust (or negative
    /// zeros), whose atan2 is half a turn.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2f, -1f)]
    [InlineData(-3f, 4f)]
    public void A_zero_move_turns_no_one_at_any_heading(float pitch, float roll)
    {
        using var f = new PlayerFixture();
        f.Step();
        var seat = f.Scene.CreateObject("Seat");
        var player = f.Built.Player.Transform;
        player.SetParent(seat.Transform, true);
        for (int yaw = 0; yaw < 360; yaw += 7)
        {
            seat.Transform.Rotation = Rotations.Euler(pitch, yaw, roll);
            player.LocalRotation = Quaternion.Identity;
            var before = player.Rotation;
            f.Built.Motor.Move(Vector3.Zero, false, false);
            Assert.True(f.Built.Motor.m_TurnAmount == 0f && Mathx.Same(before, player.Rotation),
                $"heading {yaw}: turned by {Rotations.Angle(before, player.Rotation)} degrees");
        }
    }
}

/// <summary>Walking into buildings: the player slides along a wall met at a slant and round an outer corner, and stops at a wall met head-on.</summary>
public sealed class WallSlideTests
{
    /// <summary>
    /// A building as the city builds them (a box on the buildings layer, its corner at the origin, filling
    /// -X and -Z); the player <paramref name="from"/> metres out from the corner, <paramref name="side"/>
    /// degrees off its diagonal, heading <paramref name="yawOff"/> degrees off the corner's edge, the view
    /// behind, W held for 4 s: the walk goes on round the corner instead of standing against it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1.2f)]      // straight at the edge along the diagonal
    [InlineData(0f, 0f, 2.5f)]
    [InlineData(30f, 0f, 1.2f)]     // at the edge from one side
    [InlineData(-30f, 0f, 1.2f)]
    [InlineData(0f, 10f, 1.2f)]
    [InlineData(0f, -25f, 1.2f)]
    public void W_held_at_a_building_corner_goes_round_it(float side, float yawOff, float from)
    {
        using var f = new PlayerFixture(s =>
        {
            var b = s.CreateObject("building", new Vector3(-10f, 6f, -10f));
            b.Layer = Layers.Buildings;
            b.Tag = "Buildings";
            b.AddComponent<BoxCollider>().Size = new Vector3(20f, 12f, 20f);
        });
        var player = f.Built.Player.Transform;
        var rig = f.Built.Rig;
        float a = (45f + side) * Mathx.Deg2Rad;
        var start = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * from;
        player.Position = start;
        float yaw = MathF.Atan2(-start.X, -start.Z) * Mathx.Rad2Deg + yawOff;
        rig.m_LookAngle = yaw;
        rig.Transform.SetPositionAndRotation(start, Rotations.Euler(0f, yaw, 0f));
        player.Rotation = Rotations.Euler(0f, yaw, 0f);
        f.Step(20);
        var p0 = player.Position;
        f.Input.SetAxis("Vertical", 1f);
        f.Input.MoveStick = true;
        f.Step(60 * 4);
        var p1 = player.Position;
        float moved = Mathx.FlatDistance(p0, p1);
        Assert.True(moved > 2.5f, $"moved {moved:F2} m from {p0} to {p1}");
        // Past the corner: out along one of the two faces, never into the building.
        Assert.True(p1.X > 0.25f || p1.Z > 0.25f, $"ended at {p1}, inside the building");
        Assert.True(p1.X < -0.5f || p1.Z < -0.5f, $"ended at {p1}, still at the corner");
    }

    [Fact]
    public void A_wall_met_at_a_slant_is_slid_along_and_one_met_head_on_stops_the_walk()
    {
        using var f = new PlayerFixture(s =>
        {
            var wall = s.CreateObject("building", new Vector3(0f, 3f, 3f));
            wall.Layer = Layers.Buildings;
            wall.AddComponent<BoxCollider>().Size = new Vector3(60f, 6f, 0.5f);
        });
        var player = f.Built.Player.Transform;
        var rig = f.Built.Rig;
        void Walk(float yaw, int frames)
        {
            rig.m_LookAngle = yaw;
            rig.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
            f.Input.SetAxis("Vertical", 1f);
            f.Input.MoveStick = true;
            f.Step(frames);
            f.Input.ClearAxes();
            f.Input.MoveStick = false;
        }
        f.Step(10);
        Walk(50f, 60 * 4);
        var p = player.Position;
        Assert.True(p.Z < 2.75f - 0.25f + 0.05f, $"into the wall: {p}");
        Assert.True(p.X > 3.5f, $"stuck against the wall at {p}");
        // Head-on: it stays put (no sideways drift along the wall).
        Walk(0f, 60 * 2);
        var q = player.Position;
        Walk(0f, 60 * 2);
        Assert.True(Mathx.FlatDistance(q, player.Position) < 0.2f, $"drifted from {q} to {player.Position}");
    }
}
