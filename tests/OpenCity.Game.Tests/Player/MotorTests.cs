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
        f.Built.Motor.Move(new Vector3(0f, 0f, length), false, false);
        Assert.Equal(forward, f.Built.Motor.m_ForwardAmount, 4);
    }

    private static void Ceiling(Scene s, Vector3 at, float height)
    {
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
