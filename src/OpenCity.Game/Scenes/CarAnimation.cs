using OpenCity.Engine;
using OpenCity.Game.Content;

namespace OpenCity.Game.Scenes;

/// <summary>
/// The car states of the animation controllers: the player's entry ("drive_car") with its door events,
/// the seated loop, and the exit ("exit_car"); a driver's seated loop ("Sit_Idle_In_Car") and its way
/// out ("out_car").
/// </summary>
internal static class CarAnimation
{
    /// <summary>Adds the player's car parameters and states to the base layer.</summary>
    public static void AddPlayerStates(AnimatorController c)
    {
        c.AddBool("drive_car").AddBool("exit_car");
        var layer = c.Layers[0];
        var grounded = layer.DefaultState!;
        var onFoot = new List<AnimState>(layer.States);
        // The entry clip raises door_open_event at 0.3 and door_roll_event at 0.85; the exit clip out_of_car at 0.3
        // and out_car_door_close at 0.85.
        var enter = layer.AddState("Car_Enter", HumanoidClips.Get("car_enter"));
        var seated = layer.AddState("Car_Seated", HumanoidClips.Get("car_sit")).Looping();
        var exit = layer.AddState("Car_Exit", HumanoidClips.Get("car_exit"));
        foreach (var s in onFoot) layer.AddTransition(s, enter).When("drive_car").WhenNot("exit_car").Blend(0.15f);
        layer.AddTransition(enter, seated).Exit(1f).Blend(0.1f);
        layer.AddTransition(seated, exit).When("exit_car").WhenNot("drive_car").Blend(0.1f);
        layer.AddTransition(enter, exit).When("exit_car").WhenNot("drive_car").Blend(0.1f);
        layer.AddTransition(exit, grounded).WhenNot("exit_car").Blend(0.2f);
        layer.AddTransition(seated, grounded).WhenNot("drive_car").WhenNot("exit_car").Blend(0.2f);
        layer.AddTransition(enter, grounded).WhenNot("drive_car").WhenNot("exit_car").Blend(0.2f);
    }

    /// <summary>Adds a driver's way out of the car ("out_car") next to the seated loop.</summary>
    public static void AddDriverStates(AnimatorController c, AnimState sit, AnimState grounded)
    {
        if (c.GetParameter("out_car") == null) c.AddBool("out_car");
        var layer = sit.Layer;
        var outCar = layer.AddState("Out_Car", HumanoidClips.Get("car_exit"));
        layer.AddTransition(sit, outCar).When("out_car").Blend(0.1f);
        layer.AddTransition(outCar, grounded).WhenNot("Sit_Idle_In_Car").Exit(1f).Blend(0.2f);
    }
}
