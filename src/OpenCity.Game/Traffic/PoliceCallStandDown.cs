using OpenCity.Engine;
using OpenCity.Game.Flow;
using OpenCity.Game.People;
using OpenCity.Game.Player;

namespace OpenCity.Game.Traffic;

/// <summary>
/// The four-minute ad routine's star sends the police to a player who did nothing (the display says
/// "Someone called the police on you"). Officers keep fighting after the stars have gone, so without this
/// the call alone beat a quiet player to death, and again after the revive. When the star of such a call
/// runs out and the player has committed no crime since it came, the officers still after the player go
/// back to their rounds. A crime in between, and the hunt goes on as ever.
/// </summary>
internal class PoliceCallStandDown : Behaviour
{
    public PoliceHunt? hunt;
    /// <summary>
    /// Seconds after the star ran out in which officers still placed for the call (a run that waited for a
    /// free node) are sent back too.
    /// </summary>
    public float linger = 10f;

    private ads_ai? _ads;
    private int _calls;
    /// <summary>A call is waiting for its star to run out.</summary>
    private bool _pending;
    private float _calledAt;
    private float _lingerUntil = float.NegativeInfinity;

    /// <summary>How many officers were sent back to their rounds (tests, statistics).</summary>
    public int StoodDown { get; private set; }

    protected override void Start()
    {
        _ads = Scene.FindObjectOfType<ads_ai>();
        if (_ads != null) _calls = _ads.police_calls;
    }

    protected override void LateUpdate()
    {
        if (_ads != null && _ads.police_calls != _calls)
        {
            _calls = _ads.police_calls;
            _pending = true;
            _calledAt = Time.TimeSinceLevelLoad;
        }
        if (AI_Manager.police_star != five_star_police.zero_star || AI_Manager.last_player_crime >= _calledAt)
        {
            _lingerUntil = float.NegativeInfinity;
            if (AI_Manager.last_player_crime >= _calledAt) _pending = false;
            return;
        }
        float now = Time.TimeSinceLevelLoad;
        if (_pending)
        {
            _pending = false;
            _lingerUntil = now + linger;
            StandDown();
        }
        else if (now < _lingerUntil && hunt != null && hunt.OnFoot > 0) StandDown();
    }

    private void StandDown()
    {
        var player = Player_Tps_Controller.tps_controller;
        if (hunt == null || player == null || player.IsDestroyed) return;
        hunt.Look();
        var list = hunt.Hunters;
        for (int i = 0; i < hunt.OnFoot && i < list.Count; i++)
        {
            var e = list[i].Object.GetComponent<EnemySubscribe>();
            if (e == null || e.mission_enemy) continue;
            var nodes = e.path?.optimized_list_of_nodes;
            e.StopFighting(nodes != null && nodes.Count > 0 ? nodes[Mathx.Clamp(e.currentnode, 0, nodes.Count - 1)] : null);
            StoodDown++;
        }
        hunt.Look();
    }
}
