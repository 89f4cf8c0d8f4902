using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Missions;
using OpenCity.Game.Scenes;
using OpenCity.Game.Core;
using OpenCity.Game.Flow;
using OpenCity.Game.People;
using OpenCity.Game.Player;
using OpenCity.Game.Traffic;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Autoplay;

internal sealed partial class Autoplay
{
    /// <summary>
    /// Once in the opening free play, the automatic player shows off the wanted level: armed, it drives to
    /// a street corner away from the jobs' streets and goes on a shooting spree there (each person shot dead
    /// is a crime) until the police want it at two stars, then drives back while the police cars come after
    /// it (a death there ends the show too: the revival is far away at home), and plays on calmly from then on.
    /// </summary>
    public sealed class WantedRun : IActivity
    {
        private enum Step { Waiting, ToSpot, Spree, Getaway, Done }

        /// <summary>Seconds into the game scene before the spree (a gun fetched and tried first).</summary>
        public float start_after = 20f;
        /// <summary>Seconds after <see cref="start_after"/> when the spree starts even with no drive done yet.</summary>
        public float latest_after = 0f;
        /// <summary>The spree is given up after this long (nobody about, the gun empty, ...).</summary>
        public float spree_seconds = 100f;
        /// <summary>The stars the opening spree goes on to.</summary>
        public int target_stars = 2;

        /// <summary>The show is over (the spree and its getaway, or it was given up): the jobs can begin.</summary>
        public bool Finished => _step == Step.Done;
        /// <summary>Sprees tried before the automatic player lets it be.</summary>
        public int max_tries = 3;
        /// <summary>Seconds between a spree that came to nothing and the next.</summary>
        public float retry_after = 20f;
        /// <summary>How long the run from the police lasts at most.</summary>
        public float getaway_seconds = 25f;
        /// <summary>How long the run goes on once a police car is after the player.</summary>
        public float chased_seconds = 8f;
        /// <summary>How far the spree looks for people.</summary>
        public float reach = 35f;

        private Step _step;
        private Scene? _scene;
        private police_car_dispatch? _dispatch;
        private float _stepSince;
        private float _chasedSince = -1f;
        private float _nextThink;
        private SceneObject? _target;
        private Vector3 _goal;
        private float _fireHeld;
        private float _startAt;
        private int _tries;
        private bool _startedOnce;

        public bool Feed(Autoplay autoplay, InputState input, Host host, Scene scene, Player_Tps_Controller player, float now)
        {
            if (scene != _scene)
            {
                _scene = scene;
                _dispatch = scene.FindObjectOfType<police_car_dispatch>();
                _step = Step.Waiting;
                _startAt = now + start_after;
                _target = null;
            }
            _owner = autoplay;
            if (_step != Step.Spree) _explodedAtSpree = host.Stats.Get(CarStats.CarsExploded);
            var me = player.Transform.Position;
            int stars = (int)AI_Manager.police_star;
            // Every job done: the last show, all five stars (the soldiers come at five), right where it is.
            if (!_final && AllJobsDone(scene) && host.Stats.Get(PeopleStats.MaxWantedLevel) < 5)
            {
                _final = true;
                target_stars = 5;
                autoplay.Calm = false;
                _deathsAtSpree = host.Stats.Get(PlayerDeathsStat);
                Enter(Step.Spree, now);
                host.Log.Info("autoplay: " + IntText.Of((int)now) + " s, every mission passed: on to five stars");
            }
            switch (_step)
            {
                case Step.Waiting:
                    if (now < _startAt || player.Drive || Pause_functionality.pause || host.Ads.Showing != null) return false;
                    // The first drive comes first (a car taken and left), unless it is long in coming.
                    if (!_startedOnce && host.Stats.Get(CarStats.CarExits) < 1 && now < _startAt + latest_after) return false;
                    if (autoplay.Activity<CarDrive>() is { Busy: true }) return false;
                    if (player.ragdoll_script_functionality != null && player.ragdoll_script_functionality.ragdolled) return false;
                    if (stars >= 2)
                    {
                        Enter(Step.Getaway, now);
                        PickGetaway(autoplay, scene, me);
                        return false;
                    }
                    if (!Armed(player)) return false;
                    // Away from the streets of the jobs first: whoever the spree sets on the player is left
                    // there when it drives back.
                    Enter(Step.ToSpot, now);
                    _spot = SpreeSpot(me);
                    _trip.Reset();
                    return ToSpot(autoplay, input, host, scene, player, now);
                case Step.ToSpot:
                    return ToSpot(autoplay, input, host, scene, player, now);
                case Step.Spree:
                    // Killed in the thick of it: the revival is at home, far from the spree; that was the show.
                    // The last one goes on from home: the police it brought come there.
                    if (host.Stats.Get(PlayerDeathsStat) != _deathsAtSpree)
                    {
                        _deathsAtSpree = host.Stats.Get(PlayerDeathsStat);
                        if (!_final)
                        {
                            Enter(Step.Done, now);
                            return false;
                        }
                    }
                    // The last show, no longer calm: everyone in reach, the police it brings included, until
                    // the fifth star.
                    if (_final)
                    {
                        if (stars >= target_stars) _step = Step.Done;
                        // Left at the wheel by the last job's getaway: out, the fighting is on foot.
                        if (player.Drive)
                        {
                            if (player.car_exit_btn != null && player.car_exit_btn.ActiveInHierarchy && player.car_exit_btn.GetComponent<Button>() is { } exit)
                                _exitClicker.Click(input, exit);
                            return true;
                        }
                        // Someone at arm's length, or nothing to shoot with: the free play's fight (and its gun hunt);
                        // else the spree's aimed shots at whoever is nearest.
                        if (!Armed(player) || autoplay.Attackers(scene, player, 5f, out _) > 0) return false;
                        return Spree(autoplay, input, host, scene, player, me, now);
                    }
                    // First a car is shot to pieces (each shot into the wreck is a crime, and the blast knocks
                    // down whoever stands by it), then the people.
                    if (BlowACar(autoplay, input, host, scene, me, now)) return true;
                    if (stars >= target_stars || (stars >= 2 && now - _stepSince > spree_seconds))
                    {
                        Enter(Step.Getaway, now);
                        PickGetaway(autoplay, scene, me);
                        return Getaway(autoplay, input, scene, player, me, now);
                    }
                    // Nothing to shoot with, nobody comes near, or the police lost interest before the second
                    // star: back to playing as before, and another try a little later.
                    if (!Armed(player) || player.Drive || now - _stepSince > spree_seconds)
                    {
                        if (++_tries < max_tries)
                        {
                            Enter(Step.Waiting, now);
                            _startAt = now + retry_after;
                            _startedOnce = true;
                        }
                        else Enter(Step.Done, now);
                        return false;
                    }
                    return Spree(autoplay, input, host, scene, player, me, now);
                case Step.Getaway:
                {
                    if (_chasedSince < 0f && _dispatch != null && !_dispatch.IsDestroyed && _dispatch.CarsChasing() > 0) _chasedSince = now;
                    // By car back to the jobs' streets (the police cars after it); on foot while no car is at hand.
                    var cars = autoplay.Activity<CarDrive>();
                    var trip = cars != null && !_onFoot ? _trip.Go(autoplay, input, host, scene, player, cars, Home(), now, 15f) : CarTrip.State.NoCar;
                    if (trip == CarTrip.State.Arrived || now - _stepSince > 70f)
                    {
                        Enter(Step.Done, now);
                        return false;
                    }
                    if (trip != CarTrip.State.NoCar) return true;
                    if (player.Drive) return true;
                    _onFoot = true;
                    if (stars == 0 || now - _stepSince > getaway_seconds || (_chasedSince >= 0f && now - _chasedSince > chased_seconds))
                    {
                        Enter(Step.Done, now);
                        return false;
                    }
                    return Getaway(autoplay, input, scene, player, me, now);
                }
            }
            return false;
        }

        private Autoplay? _owner;
        private bool _final;
        private readonly ButtonClicker _exitClicker = new(rest: 6, cycle: 14);
        private Mission_Generic_System? _missions;

        /// <summary>The mission chain has been played to its end.</summary>
        private bool AllJobsDone(Scene scene)
        {
            if (_missions == null || _missions.IsDestroyed) _missions = scene.FindObjectOfType<Mission_Generic_System>();
            return _missions != null && _missions.missions.Length > 0 && _missions.CurrentMission == null;
        }
        private long _deathsAtSpree;
        private const string PlayerDeathsStat = "player_deaths";
        private readonly CarTrip _trip = new();
        private Vector3 _spot;
        private bool _onFoot;

        /// <summary>Drives to the spree's street corner; with no car to be had for a while, the spree is held where the player is.</summary>
        private bool ToSpot(Autoplay autoplay, InputState input, Host host, Scene scene, Player_Tps_Controller player, float now)
        {
            var cars = autoplay.Activity<CarDrive>();
            var trip = cars != null ? _trip.Go(autoplay, input, host, scene, player, cars, _spot, now, 15f) : CarTrip.State.NoCar;
            bool noCar = trip == CarTrip.State.NoCar && now - _stepSince > 20f;
            if (trip == CarTrip.State.Arrived || noCar || now - _stepSince > 90f)
            {
                if (player.Drive) return true;
                _deathsAtSpree = host.Stats.Get(PlayerDeathsStat);
                Enter(Step.Spree, now);
                _onFoot = false;
                _trip.Reset();
                return false;
            }
            if (trip == CarTrip.State.NoCar)
            {
                // Walk toward it meanwhile; a car may come by.
                Walk(autoplay, input, scene, player.Transform.Position, _spot, now, run: true, turn: true);
            }
            return true;
        }

        /// <summary>
        /// The street crossing for the spree: at least 150 m from where the player starts and 100 m from
        /// every job's meeting place, the nearest such to the player.
        /// </summary>
        public static Vector3 SpreeSpot(Vector3 me)
        {
            var best = me;
            float bestD = float.MaxValue;
            for (int i = 0; i <= City.Blocks; i++)
            {
                for (int j = 0; j <= City.Blocks; j++)
                {
                    var p = new Vector3(City.RoadLine(i), 0f, City.RoadLine(j));
                    if (Mathx.FlatDistance(p, City.PlayerStart) < 150f) continue;
                    bool clear = true;
                    for (int k = 0; k < MissionsTable.Rows.Length && clear; k++) clear = Mathx.FlatDistance(p, MissionsTable.Rows[k].Start) >= 100f;
                    if (!clear) continue;
                    float d = Mathx.FlatDistance(p, me);
                    if (d < bestD)
                    {
                        bestD = d;
                        best = p;
                    }
                }
            }
            return best;
        }

        /// <summary>Where the getaway ends: the first job's street, by the start.</summary>
        private static Vector3 Home() => MissionsTable.Rows[0].Start;

        private void Enter(Step step, float now)
        {
            // The show is over: from now on the automatic player starts no fights of its own.
            if (step == Step.Done && _owner != null) _owner.Calm = true;
            _step = step;
            _stepSince = now;
            _carToBlow = null;
            _blowUntil = -1f;
            _chasedSince = -1f;
            _target = null;
            _nextThink = 0f;
            _fireHeld = 0f;
        }

        private static bool Armed(Player_Tps_Controller player) =>
            player.gun_name_selected != null && (player.bullets_in_clip > 0 || player.total_bullets_selected > 0);

        /// <summary>Closes in on the nearest person in sight and shoots once the crosshair is on them.</summary>
        private bool Spree(Autoplay autoplay, InputState input, Host host, Scene scene, Player_Tps_Controller player, Vector3 me, float now)
        {
            // The spree keeps firing into a body while it lies there: every hit on the dead is a death, and
            // a crime, again (nothing guards against dying twice), so the stars come quickly.
            bool body = _target != null && _target.ActiveInHierarchy && Dead(_target);
            if (!body && (now >= _nextThink || _target == null || !_target.ActiveInHierarchy || Dead(_target)))
            {
                _nextThink = now + 0.5f;
                // Those running away are let go (the opening show is about the stars, not the crowd).
                var next = autoplay.NearestPerson(scene, me, reach, notFleeing: !_final);
                if (next != null) _target = next;
                else if (_target != null && (!_target.ActiveInHierarchy || Dead(_target))) _target = null;
            }
            if (_target == null)
            {
                // Nobody in sight: walk on along the sidewalks until someone is.
                if (!autoplay._hasGoal || Mathx.FlatDistance(me, autoplay._goal) < 2f) autoplay.PickWalk(scene, me);
                Walk(autoplay, input, scene, me, autoplay._goal, now, run: false, turn: true);
                return true;
            }
            var at = _target.Transform.Position;
            // A body lies on the ground: aimed at, not at the chest of someone standing there.
            if (body) at -= new Vector3(0f, 0.9f, 0f);
            float d = Mathx.FlatDistance(me, at);
            const float range = 12f;
            if (d > range) Walk(autoplay, input, scene, me, at, now, run: d > 18f, turn: false);
            Turn(input, scene, at);
            float err = MathF.Abs(YawError(scene, at));
            float allowed = MathF.Max(1.2f, MathF.Atan2(0.3f, MathF.Max(d, 0.5f)) * Mathx.Rad2Deg);
            bool fire = d <= range + 0.5f && err < allowed && !CarInTheLineOfFire(scene, me, at);
            // Bursts, so the gun goes through its reloads like a person's.
            fire = Burst(fire, ref _fireHeld, host.Clock.UnscaledDeltaTime);
            if (fire) input.ActionStickTouched = true;
            return true;
        }

        /// <summary>
        /// A car standing near is shot till it blows up (from beyond the blast's reach), for a few seconds at
        /// most, as the opening spree begins. False when there is none (or it is done).
        /// </summary>
        private bool BlowACar(Autoplay autoplay, InputState input, Host host, Scene scene, Vector3 me, float now)
        {
            if (_blowUntil < 0f) _blowUntil = now + 12f;
            if (now > _blowUntil || host.Stats.Get(CarStats.CarsExploded) != _explodedAtSpree) return false;
            if (_carToBlow == null || !_carToBlow.Object.ActiveInHierarchy || !_carToBlow.explode_once
                || Mathx.FlatDistance(_carToBlow.Transform.Position, me) > 32f)
                _carToBlow = CarToBlow(autoplay, scene, me);
            if (_carToBlow == null) return false;
            var c = _carToBlow.Transform.Position + new Vector3(0f, 0.8f, 0f);
            float dc = Mathx.FlatDistance(me, c);
            // Too near to be safe from the blast: back off first.
            if (dc < 17f) Walk(autoplay, input, scene, me, me + Mathx.Normalized(Mathx.Flat(me - c)) * 6f, now, run: true, turn: false);
            Turn(input, scene, c);
            bool shoot = dc >= 16f && MathF.Abs(YawError(scene, c)) < 2.5f;
            if (Burst(shoot, ref _fireHeld, host.Clock.UnscaledDeltaTime)) input.ActionStickTouched = true;
            return true;
        }

        private float _blowUntil = -1f;
        private main_car_ai_script? _carToBlow;
        private long _explodedAtSpree;
        private readonly List<SceneObject> _carBodies = new();

        /// <summary>A car in sight 18-30 m away, standing or slow, nobody's in particular (not the police's).</summary>
        private main_car_ai_script? CarToBlow(Autoplay autoplay, Scene scene, Vector3 me)
        {
            _carBodies.Clear();
            scene.FindAllWithTag(main_car_ai_script.AiCarsTag, _carBodies);
            main_car_ai_script? best = null;
            float bestD = float.MaxValue;
            for (int i = 0; i < _carBodies.Count; i++)
            {
                if (_carBodies[i].Name != "main_body") continue;
                var car = _carBodies[i].Transform.Parent?.Parent?.Object.GetComponent<main_car_ai_script>();
                if (car == null || !car.Object.ActiveInHierarchy || car.police_car || car.check_player || car.mission_car || !car.explode_once) continue;
                var at = car.Transform.Position;
                float d = Mathx.FlatDistance(at, me);
                if (d < 18f || d > 30f) continue;
                if (car.car_rigidbody != null && car.car_rigidbody.Velocity.Length() > 3f) continue;
                if (!CanSee(scene, me, at + new Vector3(0f, 0.8f, 0f))) continue;
                if (d < bestD)
                {
                    bestD = d;
                    best = car;
                }
            }
            _carBodies.Clear();
            return best;
        }

        /// <summary>Runs along the streets away from where the crimes were, a new corner each time one is reached.</summary>
        private bool Getaway(Autoplay autoplay, InputState input, Scene scene, Player_Tps_Controller player, Vector3 me, float now)
        {
            if (_chasedSince < 0f && _dispatch != null && !_dispatch.IsDestroyed && _dispatch.CarsChasing() > 0) _chasedSince = now;
            if (Mathx.FlatDistance(me, _goal) < 3f) PickGetaway(autoplay, scene, me);
            Walk(autoplay, input, scene, me, _goal, now, run: true, turn: true);
            return true;
        }

        private void PickGetaway(Autoplay autoplay, Scene scene, Vector3 me)
        {
            // A sidewalk node well away, away from the nearest officer when one is near.
            var cop = autoplay.Nearest(scene, Tags.EnemyPolice, me, 30f);
            var away = cop != null ? Mathx.Normalized(Mathx.Flat(me - cop.Transform.Position)) : Vector3.Zero;
            autoplay._hits.Clear();
            scene.Physics().OverlapSphere(me, 60f, autoplay._hits, 1 << Layers.PedestrianPath, QueryTriggers.Collide);
            float best = float.MinValue;
            for (int i = 0; i < autoplay._hits.Count; i++)
            {
                var p = autoplay._hits[i].Transform.Position;
                var to = Mathx.Flat(p - me);
                float d = to.Length();
                if (d < 15f) continue;
                float score = -MathF.Abs(d - 35f) + (away != Vector3.Zero ? Vector3.Dot(to / d, away) * 25f : 0f) + autoplay._rng.Range(0f, 10f);
                if (score > best)
                {
                    best = score;
                    _goal = p;
                }
            }
            autoplay._hits.Clear();
            if (best == float.MinValue)
            {
                var r = autoplay._rng.InsideUnitCircle * 30f;
                _goal = me + new Vector3(r.X, 0, r.Y);
            }
        }

        private static void Walk(Autoplay autoplay, InputState input, Scene scene, Vector3 me, Vector3 goal, float now, bool run, bool turn)
        {
            var corner = autoplay.NextCorner(scene, me, goal, now);
            if (turn) Turn(input, scene, corner);
            if (Mathx.FlatDistance(me, corner) > 0.5f) Steer(input, scene, corner);
            if (run) RunAhead(input);
        }
    }
}

