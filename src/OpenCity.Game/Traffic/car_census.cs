using OpenCity.Engine;

namespace OpenCity.Game.Traffic;

/// <summary>Counts, twice a second, the traffic cars on the streets and the police cars chasing the player (run statistics).</summary>
internal class car_census : Behaviour
{
    public AI_Manager? manager;
    public police_car_dispatch? dispatch;
    private float _next;
    private int _lastActive = -1, _lastChasing = -1;

    protected override void Start()
    {
        manager ??= GetComponent<AI_Manager>();
        dispatch ??= GetComponent<police_car_dispatch>();
    }

    protected override void Update()
    {
        // The pools' first second (every member awake for its start step) is not a street scene.
        if (Time.TimeSinceLevelLoad < 1f || Time.TimeSinceLevelLoad < _next) return;
        _next = Time.TimeSinceLevelLoad + 0.5f;
        int active = 0;
        if (manager != null)
            for (int i = 0; i < manager.all_cars_spawned.Count; i++)
                if (manager.all_cars_spawned[i].ActiveSelf) active++;
        if (active != _lastActive)
        {
            _lastActive = active;
            Host.Stats.Max(CarStats.CarsActiveMax, active);
        }
        int chasing = dispatch != null ? dispatch.CarsChasing() : 0;
        if (chasing != _lastChasing)
        {
            _lastChasing = chasing;
            Host.Stats.Max(CarStats.PoliceCarsChasingMax, chasing);
        }
    }

    /// <summary>Traffic cars switched on now.</summary>
    public int ActiveCars => _lastActive < 0 ? 0 : _lastActive;
}
