using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Flow;

namespace OpenCity.Game.Player;

/// <summary>
/// Run statistics of the player's movement: how far its body travelled (on foot or in a car) and the
/// longest time it meant to move but stayed within half a metre (stuck against something).
/// </summary>
internal class PlayerTravel : Behaviour
{
    public const string DistanceStat = "player_distance_m";
    public const string StuckStat = "player_stuck_seconds_max";

    /// <summary>Moving less than this while meaning to move counts as standing stuck.</summary>
    public float stuck_radius = 0.5f;
    /// <summary>A jump farther than this in one frame is a teleport (revival, a fall put right), not travel.</summary>
    public float teleport_distance = 12f;

    private Player_Tps_Controller? _player;
    private Vector3 _last;
    private Vector3 _anchor;
    private bool _tracking;
    private double _travelled;
    private float _stuck;

    protected override void LateUpdate()
    {
        var player = Player_Tps_Controller.tps_controller;
        if (player == null || player.IsDestroyed)
        {
            _tracking = false;
            return;
        }
        var pos = player.Transform.Position;
        if (!_tracking || player != _player)
        {
            _player = player;
            _last = _anchor = pos;
            _tracking = true;
            _stuck = 0f;
            return;
        }
        float step = Vector3.Distance(pos, _last);
        _last = pos;
        if (step < teleport_distance && float.IsFinite(step))
        {
            _travelled += step;
            Host.Stats.Max(DistanceStat, Math.Round(_travelled, 1));
        }
        else _anchor = pos;

        if (!MeansToMove(player))
        {
            _anchor = pos;
            _stuck = 0f;
            return;
        }
        if (Vector3.Distance(pos, _anchor) >= stuck_radius)
        {
            _anchor = pos;
            _stuck = 0f;
            return;
        }
        _stuck += Time.DeltaTime;
        Host.Stats.Max(StuckStat, Math.Round(_stuck, 2));
    }

    /// <summary>The movement stick or keys are pushed while the player is up and the game runs.</summary>
    private bool MeansToMove(Player_Tps_Controller player)
    {
        if (Pause_functionality.pause || Time.TimeScale <= 0f) return false;
        if (player.player_health <= 0f) return false;
        var rag = player.ragdoll_script_functionality;
        if (rag != null && rag.ragdolled) return false;
        float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical");
        return h * h + v * v > 0.04f;
    }
}
