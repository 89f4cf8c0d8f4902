using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game;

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
}
