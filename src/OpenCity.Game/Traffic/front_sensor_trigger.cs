using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Player;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Traffic;

/// <summary>
/// The volume in front of a traffic car: the car brakes while the player, another car or a person is in
/// it, and a player-driven car knocks over the loose props it meets.
/// </summary>
internal class front_sensor_trigger : Behaviour
{
    public main_car_ai_script? parent_script;

    private const string PlayerTag = Tags.Player;
    private const string AiCarsTag = Tags.AiCars;
    private const string FiveStarTag = Tags.FiveStar;
    private const string PropsTag = Tags.Props;
    private const string PersonTag = Tags.Enemy;

    protected override void Start()
    {
        parent_script = Transform.Parent?.Object.GetComponent<main_car_ai_script>();
    }

    /// <summary>The player, a car (a police car too), or a person on foot: what a driver stops for.</summary>
    private static bool StopsFor(SceneObject o) =>
        o.CompareTag(PlayerTag) || o.CompareTag(AiCarsTag) || o.CompareTag(FiveStarTag) || (o.Tag.StartsWith(PersonTag, StringComparison.Ordinal) && o.Layer == Layers.Enemy);

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.Object;
        if (StopsFor(o))
        {
            parent_script?.BrakeApply();
        }
        else if (o.CompareTag(PropsTag) && parent_script != null && parent_script.check_player)
        {
            var body = o.GetComponent<Rigidbody>();
            if (body != null && body.IsKinematic) body.IsKinematic = false;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (parent_script == null || parent_script.check_player) return;
        // A car the player is walking to waits for the player to get in.
        var player = Player_Tps_Controller.tps_controller;
        if (player != null && player.Drive && player.car_ai_get_components == parent_script) return;
        if (StopsFor(other.Object)) parent_script.No_Brake();
    }
}
