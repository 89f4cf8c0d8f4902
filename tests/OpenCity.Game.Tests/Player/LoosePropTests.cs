/*
 * Places props through City.Prop and checks how they react to a walking player and to a driven
 * body. A prop starts out kinematic; one that carries LooseProp becomes a free body when it is run
 * into, while a bench has no such component and stays fixed.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Scenes;
using OpenCity.Game.Traffic;

namespace OpenCity.Game.Tests.Player;

/// <summary>The city's light props (cones, bins) give way to a walking player and to anything moving into them.</summary>
public sealed class LoosePropTests
{
    private static readonly Vector3 ConeSize = new(0.4f, 0.7f, 0.4f);

    [Theory]
    [InlineData("cone", 0f)]
    [InlineData("bin", 0.15f)]
    public void Walking_into_a_light_prop_pushes_it_aside_and_keeps_walking(string name, float offset)
    {
        SceneObject prop = null!;
        using var f = new PlayerFixture(s =>
        {
            var block = s.CreateObject("block");
            var size = name == "cone" ? ConeSize : new Vector3(0.55f, 0.9f, 0.55f);
            // It stands 2.5 m ahead on the player's path along Z; the bin is 0.15 m to the side,
            // so it is met off centre.
            prop = City.Prop(s, block.Transform, name, new Vector3(offset, 0f, 2.5f), size, new Color(1f, 0.45f, 0.1f), 0f);
        });
        var start = prop.Transform.Position;
        f.Step(5);
        // Standing by does not free the prop: it is still kinematic before the walk begins.
        Assert.True(prop.GetComponent<Rigidbody>()!.IsKinematic);
        f.Input.SetAxis("Vertical", 1f);
        f.Input.MoveStick = true;
        f.Step(60 * 4);

        float walked = f.Built.Player.Transform.Position.Z;
        Assert.True(walked > 4.5f, $"the player stopped at {walked:F2} m against a {name} at 2.5 m");
        Assert.False(prop.GetComponent<Rigidbody>()!.IsKinematic);
        // Once loose, the prop leaves its block and moves on its own in the scene.
        Assert.Null(prop.Transform.Parent);
        Assert.True(Vector3.Distance(start, prop.Transform.Position) > 0.3f, $"the {name} did not move");
        // The knock is counted once, however many frames the contact lasts.
        Assert.Equal(1, f.Host.Stats.Get(LooseProp.KnockedStat));
    }

    [Fact]
    public void A_moving_body_knocks_a_cone_loose_and_a_bench_stays_put()
    {
        SceneObject cone = null!, bench = null!, crate = null!;
        using var f = new PlayerFixture(s =>
        {
            var block = s.CreateObject("block");
            cone = City.Prop(s, block.Transform, "cone", new Vector3(20f, 0f, 0f), ConeSize, new Color(1f, 0.45f, 0.1f), 0f);
            bench = City.Prop(s, block.Transform, "bench", new Vector3(-20f, 0f, 0f), new Vector3(1.8f, 0.5f, 0.6f), new Color(0.45f, 0.3f, 0.18f), 0f);
            crate = s.CreateObject("crate", new Vector3(20f, 0.5f, -3f));
            crate.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
            crate.AddComponent<Rigidbody>().Mass = 200f;
        });
        f.Step();
        // Driven forward, as a car is.
        for (int i = 0; i < 60; i++)
        {
            // Set again before each frame because contact and friction would slow the crate. One
            // second at 4 m/s covers about 4 m, more than the 2.4 m between the crate's front and
            // the cone (3 - 0.4 - 0.2).
            crate.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 4f);
            f.Step();
        }
        Assert.False(cone.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(cone.Transform.Position.Z > 0.3f, "the cone was not pushed: " + cone.Transform.Position);
        Assert.Null(bench.GetComponent<LooseProp>());
        Assert.True(bench.GetComponent<Rigidbody>()!.IsKinematic);
    }
}
