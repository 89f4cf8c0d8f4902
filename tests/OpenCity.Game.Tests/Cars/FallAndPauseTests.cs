using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Flow;
using OpenCity.Game.People;
using OpenCity.Game.Player;
using OpenCity.Game.Scenes;
using OpenCity.Game.Traffic;

namespace OpenCity.Game.Tests.Cars;

/// <summary>A pause in the middle of a drive, and the rescue of a player who ends up below the world.</summary>
public class FallAndPauseTests
{
    private static CarFixture WithCar(out main_car_ai_script car)
    {
        main_car_ai_script made = null!;
        var f = new CarFixture((fx, s) =>
        {
            made = fx.Car(new Vector3(3f, 0f, 0f), setup: c => c.environment_car = true);
            var guard = s.CreateObject("FallRecovery").AddComponent<FallRecovery>();
            guard.floor_height = -3f;
            guard.fallback = new Vector3(0f, 0f, 30f);
        }, player: true);
        f.Step(3);
        car = made;
        return f;
    }

    [Fact]
    public void A_pause_in_the_middle_of_a_drive_leaves_the_player_in_the_seat()
    {
        using var f = WithCar(out var car);
        DamageAndPoliceTests.Seat(f, car);
        f.Input.Hold("Race");
        f.Step(60);
        Pause_functionality.pause = true;
        f.Step(10);
        Pause_functionality.pause = false;
        f.Step(90);
        // The seated body stays kinematic: made dynamic (its capsule is off) it would drop through the road.
        Assert.True(f.Ctl.rb!.IsKinematic);
        Assert.True(Vector3.Distance(f.Ctl.Transform.Position, car.car_sit_transform!.Transform.Position) < 0.01f);
        Assert.Equal(0, f.Host.Stats.Get(FallRecovery.FellStat));
    }

    [Fact]
    public void A_get_up_that_ends_while_the_player_sits_in_the_car_leaves_it_in_the_seat()
    {
        // As a knock-down on the walk to the door does: the get-up finishes once the player is seated.
        using var f = WithCar(out var car);
        DamageAndPoliceTests.Seat(f, car);
        var rag = f.Ctl.ragdoll_script_functionality!;
        rag.ragdolled = true;
        rag.ragdolled = false;
        f.Input.Hold("Race");
        f.Step(120);
        Assert.False(rag.ragdolled);
        Assert.True(f.Ctl.drive_car_ui!.ActiveSelf);
        Assert.True(f.Ctl.rb!.IsKinematic);
        Assert.True(Vector3.Distance(f.Ctl.Transform.Position, car.car_sit_transform!.Transform.Position) < 0.01f);
        Assert.Equal(0, f.Host.Stats.Get(FallRecovery.FellStat));
    }

    [Fact]
    public void A_player_getting_up_in_the_seat_does_not_shove_the_car()
    {
        // As a revival in the middle of a car entry does: the body gets up where it sits.
        using var f = WithCar(out var car);
        DamageAndPoliceTests.Seat(f, car);
        f.Step(30);
        var at = car.Transform.Position;
        var rag = f.Ctl.ragdoll_script_functionality!;
        rag.ragdolled = true;
        rag.ragdolled = false;
        f.Step(60);
        // With its capsule on inside the car, the car was thrown sideways at more than 10 m/s.
        Assert.False(f.Ctl.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.True(Vector3.Distance(at, car.Transform.Position) < 0.1f, "the car moved " + Vector3.Distance(at, car.Transform.Position) + " m");
    }

    [Theory]
    [InlineData("seated")]
    [InlineData("fallen")]
    [InlineData("walking")]
    public void A_player_below_the_world_is_put_back_at_the_first_try(string how)
    {
        using var f = WithCar(out var car);
        var ctl = f.Ctl;
        if (how == "seated")
        {
            DamageAndPoliceTests.Seat(f, car);
            // As a body made dynamic under the seat left it: falling on its own, the car below it.
            ctl.rb!.IsKinematic = false;
            car.Transform.Position = new Vector3(3f, -8f, 0f);
        }
        else
        {
            if (how == "fallen") ctl.ragdoll_script_functionality!.ragdolled = true;
            f.Step(2);
            ctl.Transform.Position = new Vector3(0f, -8f, 0f);
        }
        f.Step(120);
        Assert.Equal(1, f.Host.Stats.Get(FallRecovery.FellStat));
        Assert.Equal(1, f.Host.Stats.Get(FallRecovery.RecoveredStat));
        Assert.True(ctl.Transform.Position.Y > -1f, "the player is at " + ctl.Transform.Position);
        if (how == "seated")
        {
            Assert.True(car.check_player && ctl.Drive);
            Assert.True(ctl.rb!.IsKinematic);
            Assert.True(Vector3.Distance(ctl.Transform.Position, car.car_sit_transform!.Transform.Position) < 0.01f);
        }
        if (how == "fallen")
        {
            var hips = ctl.ragdoll_script_functionality!.HipsBone!;
            Assert.True(hips.Position.Y > -1f, "the fallen body is at " + hips.Position);
        }
    }
}
