using System.Collections;
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Traffic;

/// <summary>
/// Sends police cars after a wanted player: while the wanted level is at least two stars, a pooled police
/// car (cloned from the population manager's police car templates, at most its police car count) is
/// switched on at a lane node out of view and chases the player. Cars of a player who is no longer
/// wanted, and emptied cars far from the camera, go back to the pool.
/// </summary>
internal class police_car_dispatch : Behaviour
{
    public AI_Manager? manager;
    public List<SceneObject> police_cars_spawned = new();
    /// <summary>Seconds between two sends while wanted.</summary>
    public float send_interval = 5f;
    /// <summary>Beyond the 60 m within which a standing police car lets its officer out at once.</summary>
    public float min_distance = 65f;
    public float max_distance = 120f;
    public int min_stars = 2;

    private readonly List<Collider> _nodes = new();
    private readonly List<Collider> _near = new();
    private readonly WaitSeconds _wait = new(1f);
    private readonly FrustumPlane[] _planes = new FrustumPlane[6];
    private float _nextSend;

    protected override void Start()
    {
        manager ??= GetComponent<AI_Manager>();
        if (manager == null || manager.police_cars_ai.Length == 0) return;
        for (int i = 0; i < manager.police_cars; i++)
        {
            var t = manager.police_cars_ai[i % manager.police_cars_ai.Length];
            if (t == null) continue;
            var clone = Scene.Instantiate(t, t.Transform.Position, Quaternion.Identity);
            clone.Name = "Police_Car_" + i;
            clone.SetActive(true);
            police_cars_spawned.Add(clone);
        }
        StartCoroutine(nameof(dispatch_police_cars));
    }

    public IEnumerator dispatch_police_cars()
    {
        while (true)
        {
            yield return _wait;
            Recall();
            if ((int)AI_Manager.police_star >= min_stars && Time.TimeSinceLevelLoad >= _nextSend && Send())
                _nextSend = Time.TimeSinceLevelLoad + send_interval;
        }
    }

    /// <summary>Returns to the pool the cars nobody needs: the chase is over, or the car stands empty far away.</summary>
    private void Recall()
    {
        var cam = Scene.MainCamera;
        if (cam == null) return;
        cam.CalculateFrustumPlanes(_planes);
        bool wanted = AI_Manager.police_star != five_star_police.zero_star;
        for (int i = 0; i < police_cars_spawned.Count; i++)
        {
            var o = police_cars_spawned[i];
            if (!o.ActiveSelf) continue;
            var car = o.GetComponent<main_car_ai_script>();
            if (car == null || car.check_player || !car.explode_once) continue;
            float d = Vector3.Distance(cam.Transform.Position, o.Transform.Position);
            bool unseen = !Camera.TestPlanesAABB(_planes, new Bounds(o.Transform.Position + Vector3.UnitY, new Vector3(4f, 2f, 5f)));
            if (d > main_car_ai_script.radius_to_destroy_vehicle || (!wanted && unseen && d > 40f && !car.not_more_police)
                || (car.not_more_police && unseen && d > 60f))
                o.SetActive(false);
        }
    }

    private bool Send()
    {
        if (manager == null) return false;
        SceneObject? free = null;
        for (int i = 0; i < police_cars_spawned.Count; i++)
        {
            if (police_cars_spawned[i].ActiveSelf) continue;
            free = police_cars_spawned[i];
            break;
        }
        if (free == null) return false;
        var player = manager.Player ?? Scene.FindWithTag(Tags.Player);
        var cam = Scene.MainCamera;
        if (player == null || cam == null) return false;
        cam.CalculateFrustumPlanes(_planes);
        _nodes.Clear();
        Scene.Physics().OverlapSphere(Transform.Position, max_distance, _nodes, manager.mask_for_forward_path | manager.mask_for_backward_path);
        var me = Transform.Position;
        for (int i = 0; i < _nodes.Count; i++)
        {
            var n = _nodes[i];
            float d = Vector3.Distance(n.Transform.Position, me);
            if (d < min_distance || d > max_distance || Camera.TestPlanesAABB(_planes, n.Bounds)) continue;
            if (!Clear(n.Transform.Position) || !manager.CarFits(n.Transform.Position)) continue;
            var at = n.Transform.Position;
            var toward = Mathx.Flat(player.Transform.Position - at);
            var rotation = toward.LengthSquared() > 1e-4f ? Rotations.LookRotation(Vector3.Normalize(toward), Vector3.UnitY) : Quaternion.Identity;
            free.Transform.SetPositionAndRotation(new Vector3(at.X, 0.05f, at.Z), rotation);
            free.SetActive(true);
            Host.Stats.Count(CarStats.PoliceCarsSent);
            _nodes.Clear();
            return true;
        }
        _nodes.Clear();
        return false;
    }

    private bool Clear(Vector3 at)
    {
        _near.Clear();
        Scene.Physics().OverlapSphere(at, 6f, _near, Layers.AllMask, QueryTriggers.Ignore);
        bool clear = true;
        for (int i = 0; i < _near.Count && clear; i++)
        {
            var o = _near[i].Object;
            if (o.CompareTag(main_car_ai_script.AiCarsTag) || o.CompareTag(main_car_ai_script.FiveStarTag) || o.CompareTag(Tags.PoliceCar)) clear = false;
        }
        _near.Clear();
        return clear;
    }

    /// <summary>The police cars out on the streets after the player now (switched on, not wrecked, not given up, nobody at the wheel but their own).</summary>
    public int CarsChasing()
    {
        int n = 0;
        for (int i = 0; i < police_cars_spawned.Count; i++)
        {
            var o = police_cars_spawned[i];
            if (!o.ActiveSelf) continue;
            var car = o.GetComponent<main_car_ai_script>();
            if (car != null && !car.not_more_police && !car.check_player && car.explode_once) n++;
        }
        return n;
    }
}
