using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.People;

namespace OpenCity.Game.Player;

/// <summary>
/// Puts the player back on the nearest street when it ends up below the world (over the sea wall in a
/// car, through a gap in the ground): the car it sits in comes back with it, the player in its seat, and
/// everything that carried the fall (the car, the player's body, a fallen player's limbs) at rest, so the
/// rescue holds on its first try.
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

    /// <summary>Every rescue (one per fall when the first one holds).</summary>
    public const string RecoveredStat = "player_fall_recovered";
    /// <summary>Every fall below the world (counted once until the player is back above the floor).</summary>
    public const string FellStat = "player_fell_below_world";

    private bool _below;

    protected override void FixedUpdate()
    {
        var player = Player_Tps_Controller.tps_controller;
        if (player == null || player.IsDestroyed) return;
        var at = Lowest(player);
        if (at.Y >= floor_height && float.IsFinite(at.Y))
        {
            _below = false;
            return;
        }
        if (!_below) Host.Stats.Count(FellStat);
        _below = true;
        Rescue(player);
        Host.Stats.Count(RecoveredStat);
        Log.Info("the player fell below the world at " + at + " and was put back on the street");
    }

    /// <summary>Where the player is: its object, or, fallen, its hips when they are lower (the limbs fall on their own).</summary>
    private static Vector3 Lowest(Player_Tps_Controller player)
    {
        var p = player.Transform.Position;
        var hips = Hips(player);
        if (hips != null && hips.Position.Y < p.Y) return hips.Position;
        return p;
    }

    private static Transform? Hips(Player_Tps_Controller player)
    {
        var rag = player.ragdoll_script_functionality;
        return rag != null && rag.ragdolled ? rag.HipsBone : null;
    }

    private void Rescue(Player_Tps_Controller player)
    {
        var body = player.Transform;
        // Whatever carries the player (the car it drives) comes back with it.
        var carried = body;
        for (var t = body.Parent; t != null; t = t.Parent)
            if (t.Object.GetComponent<Rigidbody>() != null) carried = t;
        bool seated = carried != body;
        var spot = NearestStreet(Lowest(player), seated ? NavAreas.Road : street_areas) + Vector3.UnitY * 0.1f;
        var moved = spot - carried.Position;
        carried.SetPositionAndRotation(spot, Upright(carried.Rotation));
        if (seated)
        {
            // The seated player sits on the seat's own place; a fall that got hold of its body (a body made
            // dynamic under the seat is written back where the physics took it) is undone with it.
            var car = player.car_ai_get_components;
            if (car != null && car.car_sit_transform != null && body.Parent == car.car_sit_transform.Transform)
                body.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
        // At rest: the car, the player's body (kinematic while seated), and a fallen player's limbs, brought along.
        Still(carried.Object.GetComponent<Rigidbody>());
        if (player.rb != null)
        {
            if (seated) player.rb.IsKinematic = true;
            Still(player.rb);
        }
        var hips = Hips(player);
        if (hips != null && player.ragdoll_script_functionality != null)
        {
            var delta = spot + Vector3.UnitY * 0.3f - hips.Position;
            bool apart = delta.LengthSquared() > 4f;
            var bones = player.ragdoll_script_functionality.BoneBodies;
            for (int i = 0; i < bones.Count; i++)
            {
                if (apart) bones[i].Transform.Position += delta;
                Still(bones[i]);
            }
        }
        // A get-up under way blends from where the limbs lay: from where they lie now.
        var rag = player.ragdoll_script_functionality;
        if (rag != null && rag.state == RagdollHelper.RagdollState.blendToAnim) rag.Reanchor(moved);
    }

    private static void Still(Rigidbody? rb)
    {
        if (rb == null) return;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }

    private static Quaternion Upright(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        f.Y = 0f;
        return f.LengthSquared() > 1e-6f ? Rotations.LookRotation(Vector3.Normalize(f), Vector3.UnitY) : Quaternion.Identity;
    }

    private Vector3 NearestStreet(Vector3 at, int areas)
    {
        var nav = Scene.Navigation();
        if (!float.IsFinite(at.X) || !float.IsFinite(at.Z)) return fallback;
        var p = new Vector3(Mathx.Clamp(at.X, -city_half_size, city_half_size), 0f, Mathx.Clamp(at.Z, -city_half_size, city_half_size));
        if (nav.IsBaked)
        {
            for (float r = 8f; r <= 64f; r *= 2f)
                if (nav.SamplePosition(p, out var hit, r, areas)) return hit.Position;
        }
        return fallback;
    }
}
