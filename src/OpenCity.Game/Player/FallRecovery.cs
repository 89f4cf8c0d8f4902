using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Game.Player;

/// <summary>
/// Puts the player back on the nearest street when it ends up below the world (over the sea wall in a
/// car, through a gap in the ground): the car it sits in comes back with it, at rest.
/// </summary>
internal class FallRecovery : Behaviour
{
    /// <summary>Below this height nothing stands on anything.</summary>
    public float floor_height = -4f;
    /// <summary>Half the width of the city's square, where streets are looked for.</summary>
    public float city_half_size = 200f;
    /// <summary>Where to go when no street is found near the fall.</summary>
    public Vector3 fallback = Vector3.Zero;
    public int street_areas = NavAreas.Road | NavAreas.Sidewalk;

    public const string RecoveredStat = "player_fall_recovered";

    protected override void FixedUpdate()
    {
        var player = Player_Tps_Controller.tps_controller;
        if (player == null || player.IsDestroyed) return;
        var body = player.Transform;
        if (!(body.Position.Y < floor_height) && float.IsFinite(body.Position.Y)) return;
        // Whatever carries the player (a car it drives) comes back with it.
        var carried = body;
        for (var t = body.Parent; t != null; t = t.Parent)
            if (t.Object.GetComponent<Rigidbody>() != null) carried = t;
        var spot = NearestStreet(body.Position);
        carried.Position = spot + Vector3.UnitY * 0.1f;
        var rb = carried.Object.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        Host.Stats.Count(RecoveredStat);
        Log.Info("the player fell below the world at " + body.Position + " and was put back on the street");
    }

    private Vector3 NearestStreet(Vector3 at)
    {
        var nav = Scene.Navigation();
        if (!float.IsFinite(at.X) || !float.IsFinite(at.Z)) return fallback;
        var p = new Vector3(Mathx.Clamp(at.X, -city_half_size, city_half_size), 0f, Mathx.Clamp(at.Z, -city_half_size, city_half_size));
        if (nav.IsBaked)
        {
            for (float r = 8f; r <= 64f; r *= 2f)
                if (nav.SamplePosition(p, out var hit, r, street_areas)) return hit.Position;
        }
        return fallback;
    }
}
