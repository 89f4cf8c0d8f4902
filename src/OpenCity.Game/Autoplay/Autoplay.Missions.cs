using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Scenes;
using OpenCity.Game.Core;
using OpenCity.Game.Missions;
using OpenCity.Game.People;
using OpenCity.Game.Player;
using OpenCity.Game.Traffic;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Autoplay;

using Missions = OpenCity.Game.Missions.Missions;

internal sealed partial class Autoplay
{
    /// <summary>
    /// The automatic player follows the mission chain: it tries a gun on a wall first, walks to the next
    /// mission's dialogue zone, reads the lines and presses the button, heads for each destination the
    /// mission gives (the mission gun, a hideout, a yard), shoots or punches marked enemies, and presses
    /// Continue on the passed panel. It does not stop for street fights on the way: those cost it more
    /// lives than they win. Its day is interleaved: three minutes of free play when the city opens (street
    /// fights, a wanted level and the police cars after it, drives, the shop), then the missions with half
    /// a minute of free play after each pass; a drive under way is finished first. While a mission has
    /// nothing it can do (a car to drive before the player can drive) and after the last one, it plays as
    /// before.
    /// </summary>
    public sealed class MissionsActivity : IActivity
    {
        /// <summary>Seconds of free play after each passed mission.</summary>
        public float FreePlaySeconds = 0f;
        /// <summary>Seconds of free play when the game scene starts.</summary>
        public float FirstFreePlaySeconds = 180f;

        private Scene? _scene;
        private Mission_Generic_System? _system;
        private readonly List<Generic_Dialogues> _zones = new();
        private readonly List<Button> _buttons = new();
        private float _freeUntil;
        private long _passedSeen;
        private Vector3 _lastPos;
        private float _lastCheck;
        private float _still;
        private Vector3 _detour;
        private float _detourUntil;

        public bool Feed(Autoplay autoplay, InputState input, Host host, Scene scene, Player_Tps_Controller player, float now)
        {
            if (scene != _scene)
            {
                _scene = scene;
                _system = scene.FindObjectOfType<Mission_Generic_System>();
                // A look around the city first, as before there were missions.
                _freeUntil = now + FirstFreePlaySeconds;
                _openingAtLeast = now + 60f;
                _passedSeen = host.Stats.Get(Mission_Generic_System.MissionsPassedStat);
            }
            var sys = _system;
            if (sys == null || sys.IsDestroyed) return false;
            if (!player.Drive) _gettingOut = false;

            if (ContinuePassed(input, scene)) return true;
            // A dialogue: wait for the line, then the button.
            var shown = DialogueShown(scene, sys);
            if (shown != null)
            {
                // The line being typed is shown whole with Enter (a press every other frame), then the button.
                if (shown.btn != null && shown.btn.IsActiveAndEnabled) Click(input, shown.btn);
                else if ((_skipFrame = !_skipFrame)) input.PressKey("enter");
                return true;
            }

            // The chain played to its end: the rest of the day is free play (and the last show, WantedRun's).
            if (sys.CurrentMission == null)
            {
                _onAJob = false;
                return false;
            }
            var carsEarly = autoplay.Activity<CarDrive>();
            _drives = carsEarly;
            _now = now;
            // Calm from now on (the opening show is over): whoever is still after the player is left behind
            // by car once, and any crowd later.
            if (autoplay.Calm && !_wasCalm) _shedAll = true;
            _wasCalm = autoplay.Calm;
            // Back on its feet at home after a death, with whoever killed it on the way there: away first.
            long deaths = host.Stats.Get(PlayerDeathsStat);
            if (deaths != _deathsSeen)
            {
                _deathsSeen = deaths;
                if (autoplay.Calm) _shedAll = true;
                _nextEscapeLook = 0f;
            }
            if (autoplay.Calm && carsEarly != null && (carsEarly.Boarding != null || !carsEarly.Busy) && !(player.ragdoll_script_functionality?.ragdolled ?? false)
                && Escape(autoplay, input, host, scene, player, carsEarly, sys, now)) return true;

            long passed = host.Stats.Get(Mission_Generic_System.MissionsPassedStat);
            if (passed != _passedSeen)
            {
                _passedSeen = passed;
                _freeUntil = now + FreePlaySeconds;
            }
            // The opening free play lasts until the wanted-level show is over (three minutes at most).
            if (now < _freeUntil && !(autoplay.Activity<WantedRun>() is { Finished: true } && _passedSeen == 0 && now >= _openingAtLeast))
                return false;
            // From the first job on, it starts no street fights of its own.
            autoplay.Calm = true;
            var cars = autoplay.Activity<CarDrive>();
            // Getting into a car for a job: the walk to its door is the drives' (fed from here).
            if (cars?.Boarding != null)
            {
                cars.Feed(autoplay, input, host, scene, player, now);
                return true;
            }
            // A drive under way is finished first.
            if (cars is { Busy: true }) return false;
            if (!_triedGun && TryTheGun(autoplay, input, scene, player, now, host.Clock.UnscaledDeltaTime)) return true;
            // The jobs want a loaded gun: without one the player plays as before (fetches one, or fights with its fists).
            bool armed = player.gun_name_selected != null && (player.bullets_in_clip > 0 || player.total_bullets_selected > 0);
            if (!armed) return false;
            var mission = sys.CurrentMission;
            _onAJob = mission != null;
            if (mission == null) return false;

            var me = player.Transform.Position;
            var dest = sys.destiny_point_selected;
            // Someone is fighting the player on the way: that is the free play's business (calm, it fights
            // the ones it may and leaves the rest behind), then the job goes on.
            if (!player.Drive && autoplay.Engaged(scene, player, now)) return false;
            var job = dest != null && dest.ActiveInHierarchy ? JobOf(dest) : CarJob.None;
            if (job != CarJob.None && cars != null)
            {
                Heading(host, mission, dest, now);
                return DriveJob(autoplay, input, host, scene, player, cars, dest!, job, me, now);
            }
            Vector3 goal;
            if (dest != null && dest.ActiveInHierarchy)
            {
                // A marked enemy: close in, then the usual fighting takes over.
                var health = dest.GetComponent<Generic_Health_System>();
                if (health != null)
                {
                    if (health.health <= 0) return false;
                    if (!player.Drive && Mathx.FlatDistance(me, dest.Transform.Position) < 16f && CanSee(scene, me, dest.Transform.Position))
                    {
                        Attack(autoplay, input, scene, player, me, dest, now);
                        return true;
                    }
                }
                goal = dest.Transform.Position;
                if (dest.GetComponentInChildren<gun_get_mission_based>() != null)
                {
                    // The mission gun is taken on contact: walk right through it.
                    if (Mathx.FlatDistance(me, goal) < 1.2f) goal += Rotations.Forward(player.Transform.Rotation);
                }
                // Arrived at a place that is not a dialogue (a hideout, a yard): whatever happens there is a fight.
                else if (Mathx.FlatDistance(me, goal) < 3f && dest.GetComponent<Generic_Dialogues>() == null) return false;
            }
            else
            {
                var zone = NearestZone(mission, me);
                if (zone == null) return false;
                goal = zone.Transform.Position;
            }
            Heading(host, mission, dest ?? NearestZone(mission, me)?.Object, now);
            if (cars != null && Travel(autoplay, input, host, scene, player, cars, goal, me, now)) return true;
            WalkTo(autoplay, input, scene, player, me, goal, now);
            return true;
        }

        /// <summary>Metres beyond which a walk is worth a car (running soon tires the player to a walk).</summary>
        public float drive_beyond = 45f;
        private float _noCarUntil = -1f;

        /// <summary>
        /// A long way to go on foot: it takes a car standing near (or one coming by), drives most of the way
        /// along the streets and walks the rest. Seated from an earlier drive, it drives on or gets out.
        /// </summary>
        private bool Travel(Autoplay autoplay, InputState input, Host host, Scene scene, Player_Tps_Controller player, CarDrive cars,
            Vector3 goal, Vector3 me, float now)
        {
            if (player.Drive)
            {
                var mine = player.car_ai_get_components;
                if (!Seated(player, mine, input, now)) return true;
                var at = mine.Transform.Position;
                if (_gettingOut || Mathx.FlatDistance(at, goal) < 14f || mine.Car_health <= HurtCar || !mine.explode_once || _route.Hopeless)
                {
                    if (_route.Hopeless) _noCarUntil = now + 15f;
                    GetOut(input, player);
                    return true;
                }
                if (!_route.Planned || Mathx.FlatDistance(_route.Goal, goal) > 1f) _route.Plan(at, goal);
                _route.Drive(autoplay, input, scene, mine, now, 10f);
                return true;
            }
            if (cars.Boarding != null)
            {
                cars.Feed(autoplay, input, host, scene, player, now);
                return true;
            }
            if (Mathx.FlatDistance(me, goal) < drive_beyond || now < _noCarUntil) return false;
            var car = NearCar(scene, me, 25f, null) ?? cars.PickCar(scene, me);
            if (car == null)
            {
                // Nothing to drive here: walk on and look again a little later.
                _noCarUntil = now + 4f;
                return false;
            }
            cars.Board(car, player, now);
            cars.Feed(autoplay, input, host, scene, player, now);
            return true;
        }

        private bool _escaping;
        private bool _shedAll, _wasCalm;
        private float _openingAtLeast;
        private long _deathsSeen;
        private const string PlayerDeathsStat = "player_deaths";
        private float _nextEscapeLook;
        private float _escapeUntil, _nextClearLook;
        private Vector3 _escapeGoal;

        /// <summary>
        /// Those fighting the player keep up with it on foot and give up only 80 m from the view: calm, with
        /// one it may not shoot (the police would come) within reach, it takes the nearest car and drives off,
        /// toward the job when that is far, else well away, and goes on with the job once nobody is after it.
        /// With no car at hand the free play runs on foot.
        /// </summary>
        private bool Escape(Autoplay autoplay, InputState input, Host host, Scene scene, Player_Tps_Controller player, CarDrive cars,
            Mission_Generic_System sys, float now)
        {
            var me = player.Transform.Position;
            if (_escaping)
            {
                if (player.Drive)
                {
                    var mine = player.car_ai_get_components;
                    if (!Seated(player, mine, input, now)) return true;
                    // On until nobody is after the player any more: those on foot give up 80 m from the view.
                    bool clear = false;
                    if (now >= _nextClearLook)
                    {
                        _nextClearLook = now + 1f;
                        clear = AI_Manager.police_star == five_star_police.zero_star && autoplay.Attackers(scene, player, 150f, out _, out _, jobsToo: false) == 0;
                    }
                    if (clear || now > _escapeUntil || mine.Car_health <= HurtCar || _route.Hopeless)
                    {
                        _escaping = false;
                        _route.Forget();
                        return false;
                    }
                    // At the crossing with someone still after it: on to another.
                    if (_route.Left(mine.Transform.Position) < 4f)
                    {
                        autoplay.Attackers(scene, player, 150f, out var chaser, out _, jobsToo: false);
                        _escapeGoal = FarCrossing(mine.Transform.Position, chaser?.Transform.Position ?? me);
                        _route.Forget();
                    }
                    if (!_route.Planned || Mathx.FlatDistance(_route.Goal, _escapeGoal) > 1f) _route.Plan(mine.Transform.Position, _escapeGoal);
                    _route.push_people = true;
                    _route.Drive(autoplay, input, scene, mine, now);
                    _route.push_people = false;
                    return true;
                }
                if (cars.Boarding != null)
                {
                    cars.Feed(autoplay, input, host, scene, player, now);
                    return true;
                }
                // On foot: running, the player outpaces those on foot after it; a car at hand on the way is taken.
                bool away = false;
                if (now >= _nextClearLook)
                {
                    _nextClearLook = now + 1f;
                    int after = autoplay.Attackers(scene, player, 150f, out var chaser, out _, jobsToo: false);
                    away = AI_Manager.police_star == five_star_police.zero_star && after == 0;
                    if (!away && Mathx.FlatDistance(me, _escapeGoal) < 6f) _escapeGoal = FarCrossing(me, chaser?.Transform.Position ?? me);
                    if (!away && (NearCar(scene, me, 15f, null) ?? cars.PickCar(scene, me)) is { } near)
                    {
                        cars.Board(near, player, now);
                        cars.Feed(autoplay, input, host, scene, player, now);
                        return true;
                    }
                }
                if (away || now > _escapeUntil)
                {
                    _escaping = false;
                    return false;
                }
                WalkTo(autoplay, input, scene, player, me, _escapeGoal, now);
                return true;
            }
            // A crowd after the player (or, as the jobs begin, anyone left from the free play): off in a car
            // at hand, or running. Looked at now and then; after a getaway, not again for a little while.
            // Police shooting (when shooting back would bring more) are left behind too.
            if (player.Drive || now < _nextEscapeLook) return false;
            _nextEscapeLook = now + 1f;
            int crowd = autoplay.Attackers(scene, player, _shedAll ? 60f : 25f, out var foe, out int police, jobsToo: false);
            // Wanted (a job's kill is a crime too): the police it sends are placed round the player, and come
            // by car; away before they are there, until the stars are gone and nobody follows.
            bool stars = AI_Manager.police_star != five_star_police.zero_star;
            bool wanted = _shedAll || crowd > autoplay.FightPoliceUpTo || (police > 0 && crowd > police) || stars;
            if ((foe == null && !stars) || !wanted) return false;
            var dest = sys.destiny_point_selected;
            var mission = sys.CurrentMission;
            var job = dest != null && dest.ActiveInHierarchy ? dest.Transform.Position
                : mission != null ? NearestZone(mission, me)?.Transform.Position : null;
            // A few steps from the next dialogue with nobody at hand yet: that first (the talk stops the game,
            // and the place it sends the player to is the way out).
            bool talkAhead = dest == null || dest.GetComponent<Generic_Dialogues>() != null;
            if (job is { } zone && Mathx.FlatDistance(zone, me) < 15f && talkAhead && crowd == 0) return false;
            var car = NearCar(scene, me, 30f, null) ?? cars.PickCar(scene, me);
            // Police on foot keep up with a runner and shoot: with no car at hand they are fought, not run from.
            if (car == null && police > 0 && crowd - police < 3) return false;
            _shedAll = false;
            _nextEscapeLook = now + 8f;
            _escaping = true;
            _escapeUntil = now + (car != null ? 60f : 40f);
            // Toward the job when it is far and not past the crowd; else a crossing well away from them.
            var from = foe?.Transform.Position ?? me;
            bool jobAway = job is { } j && Mathx.FlatDistance(j, me) > 80f
                && (foe == null || Vector3.Dot(Mathx.Normalized(Mathx.Flat(j - me)), Mathx.Normalized(Mathx.Flat(from - me))) < 0.3f);
            _escapeGoal = jobAway ? job!.Value : FarCrossing(me, from);
            // On foot: to the nearest car standing within 80 m, when it is not past them.
            if (car == null && NearCar(scene, me, 80f, null) is { } parked
                && (foe == null || Vector3.Dot(Mathx.Normalized(Mathx.Flat(parked.Transform.Position - me)), Mathx.Normalized(Mathx.Flat(from - me))) < 0.3f))
                _escapeGoal = parked.Transform.Position;
            host.Log.Info("autoplay: " + IntText.Of((int)now) + " s, " + (car != null ? "driving" : "running") + " off from " + (foe?.Name ?? "the police"));
            if (car == null)
            {
                WalkTo(autoplay, input, scene, player, me, _escapeGoal, now);
                return true;
            }
            cars.Board(car, player, now);
            cars.Feed(autoplay, input, host, scene, player, now);
            return true;
        }

        /// <summary>
        /// Seated at the wheel with the exit button up. While getting in or out it is not; a walk to a door
        /// that does not end (a car parked against it, a crowd round it) is given up after a few seconds.
        /// </summary>
        private bool _gettingOut;

        /// <summary>A car hit once (a touch costs half its health) is left: the next touch would wreck it with the player in it.</summary>
        private const float HurtCar = 50f;

        /// <summary>Out of the car: the exit button is pressed (a press takes a few frames) until the player is on foot.</summary>
        private void GetOut(InputState input, Player_Tps_Controller player)
        {
            _gettingOut = true;
            _route.Forget();
            // Only while the button shows: once the way out is under way the drive button comes up in
            // its place, and a press there would put the player back in the seat.
            if (player.car_exit_btn != null && player.car_exit_btn.ActiveInHierarchy && player.car_exit_btn.GetComponent<Button>() is { } exit) Click(input, exit);
        }

        private bool Seated(Player_Tps_Controller player, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] main_car_ai_script? mine, InputState input, float now)
        {
            if (mine != null && mine.check_player && player.car_exit_btn != null && player.car_exit_btn.ActiveInHierarchy)
            {
                _notSeatedSince = -1f;
                return true;
            }
            if (_notSeatedSince < 0f) _notSeatedSince = now;
            // On the way to the door of a car that blew up meanwhile, or a walk that does not end: off it.
            else if ((now - _notSeatedSince > 5f || (mine != null && !mine.explode_once)) && !Player_Tps_Controller.not_allowed_to_walk)
            {
                input.MoveStickTouched = true;
                _notSeatedSince = -1f;
            }
            return false;
        }

        /// <summary>A street crossing 110 to 190 m off, as far from the one fighting the player as can be.</summary>
        private static Vector3 FarCrossing(Vector3 me, Vector3 foe)
        {
            var best = me;
            float bestScore = float.MinValue;
            for (int i = 0; i <= City.Blocks; i++)
            {
                for (int j = 0; j <= City.Blocks; j++)
                {
                    var p = new Vector3(City.RoadLine(i), 0f, City.RoadLine(j));
                    float d = Mathx.FlatDistance(me, p);
                    if (d < 110f || d > 190f) continue;
                    float score = Mathx.FlatDistance(p, foe);
                    if (score > bestScore)
                    {
                        bestScore = score;
                        best = p;
                    }
                }
            }
            return best;
        }

        private enum CarJob { None, TakeCar, DriveTo, Deliver }

        private readonly RouteDriver _route = new();
        private readonly List<main_car_ai_script> _jobCars = new();

        /// <summary>What a destination asks of a driver: a car to take away, a gate to drive through, a yard to fill.</summary>
        private static CarJob JobOf(SceneObject dest)
        {
            if (dest.GetComponent<Car_Trigger_stay_mission_based>() != null) return CarJob.Deliver;
            if (dest.GetComponent<Car_Trigger_Mission_based>() != null) return CarJob.DriveTo;
            // Gates round a parked car: any car driven out through one will do (the parked one may be a wreck by now).
            if (dest.GetComponentInChildren<Car_Trigger_Mission_based>() != null) return CarJob.TakeCar;
            return CarJob.None;
        }

        /// <summary>
        /// A job at the wheel: get into the job's car (the one parked for it, one of the yard's, or any car at
        /// hand), drive it where the job wants it along the streets, and for the yard get out once it
        /// stands inside and fetch the next.
        /// </summary>
        private bool DriveJob(Autoplay autoplay, InputState input, Host host, Scene scene, Player_Tps_Controller player, CarDrive cars,
            SceneObject dest, CarJob job, Vector3 me, float now)
        {
            var mine = player.Drive ? player.car_ai_get_components : null;
            if (player.Drive)
            {
                if (!Seated(player, mine, input, now)) return true;
                var at = mine.Transform.Position;
                // Parked: standing in the yard at its place, or stopped short of it for a few seconds (the
                // yard counts it wherever it stands; the next goes in behind it).
                bool stopped = job == CarJob.Deliver && InBox(dest, at, 1.5f) && MathF.Abs(mine.zVel) < 1f;
                if (!stopped) _stoppedInYardSince = -1f;
                else if (_stoppedInYardSince < 0f) _stoppedInYardSince = now;
                bool parked = stopped && (Mathx.FlatDistance(at, Slot(dest, mine)) < 2.5f || now - _stoppedInYardSince > 3f);
                // Smoking (out before it burns), stuck for good, or standing in the yard: out, on foot again.
                if (_gettingOut || mine.Car_health <= HurtCar || !mine.explode_once || parked || _route.Hopeless)
                {
                    if (parked) _delivered.Add(mine);
                    GetOut(input, player);
                    return true;
                }
                // A car of the yard's own row goes straight down the middle line; any other (one taken to get
                // here) is left by that row, for one of its cars: a turn into the narrow yard ends on the wall.
                bool rowCar = job == CarJob.Deliver && IsJobCar(dest, mine);
                if (job == CarJob.Deliver && !rowCar && !InBox(dest, at, 0f) && JobCar(scene, dest, job, me) is { } waiting && Mathx.FlatDistance(at, waiting.Transform.Position) < 12f)
                {
                    GetOut(input, player);
                    return true;
                }
                var goal = job switch
                {
                    // Out through a gate; a car brought from elsewhere goes in through one (either way counts).
                    CarJob.TakeCar => Mathx.FlatDistance(at, dest.Transform.Position) < 7f ? AwayFromSpot(dest) : dest.Transform.Position,
                    CarJob.Deliver => rowCar || InColumn(dest, at) ? Slot(dest, mine) : (JobCar(scene, dest, job, me)?.Transform.Position ?? YardMouth(dest)),
                    _ => dest.Transform.Position,
                };
                if (!_route.Planned || Mathx.FlatDistance(_route.Goal, goal) > 1f)
                {
                    // Down the quay to the yard: straight, never by the streets.
                    _route.Plan(at, goal, direct: rowCar);
                    host.Log.Info("autoplay: " + IntText.Of((int)now) + " s, driving to " + dest.Name + ", " + IntText.Of(_route.Points.Count) + " legs");
                }
                // Among the cars already delivered it creeps and waits rather than nudges: a touch costs a
                // car half its health, and a second one wrecks it.
                bool amongParked = job == CarJob.Deliver && InBox(dest, at, -15f);
                _route.nudge = !amongParked;
                float cruise = _route.cruise;
                if (amongParked) _route.cruise = 4f;
                _route.Drive(autoplay, input, scene, mine, now, job == CarJob.Deliver ? 1.5f : 2.5f);
                _route.cruise = cruise;
                _route.nudge = true;
                return true;
            }
            _route.Forget();
            _notSeatedSince = -1f;
            var car = JobCar(scene, dest, job, me);
            if (car == null && now >= _noCarUntil) car = NearCar(scene, me, 30f, dest) ?? cars.PickCar(scene, me);
            if (car != null && (!Usable(car) || (job == CarJob.Deliver && InBox(dest, car.Transform.Position, 0f)))) car = null;
            // The job's car far off: one going by will do for the way there (any car counts at a gate or
            // in the yard), else on foot toward it along the sidewalks.
            if (car != null && Mathx.FlatDistance(me, car.Transform.Position) > 40f)
            {
                var near = job != CarJob.TakeCar && now >= _noCarUntil ? cars.PickCar(scene, me) : null;
                // Not one already standing in the yard (the one just parked there, say).
                if (near != null && (!Usable(near) || InBox(dest, near.Transform.Position, 0f))) near = null;
                if (near == null)
                {
                    WalkTo(autoplay, input, scene, player, me, car.Transform.Position, now);
                    return true;
                }
                car = near;
            }
            if (car != null)
            {
                // A car that stands: to its door along the sidewalks, and the drive button there. One
                // coming by: the drives' way (into its path until it stops).
                bool standing = car.car_rigidbody == null || car.car_rigidbody.Velocity.LengthSquared() < 1f;
                if (standing && car.car_Trigger != null) BoardStanding(autoplay, input, scene, player, car, me, now);
                else
                {
                    cars.Board(car, player, now);
                    cars.Feed(autoplay, input, host, scene, player, now);
                }
                return true;
            }
            // No car at hand: on foot toward the job (the parked car, the yard's cars, the gate).
            WalkTo(autoplay, input, scene, player, me, dest.Transform.Position, now);
            return true;
        }

        /// <summary>Walks to a standing car's entry volume and presses the drive button once it shows for that car.</summary>
        private void BoardStanding(Autoplay autoplay, InputState input, Scene scene, Player_Tps_Controller player, main_car_ai_script car, Vector3 me, float now)
        {
            var hit = player.object_that_hit;
            if (player.car_drive_btn != null && player.car_drive_btn.ActiveInHierarchy && hit != null && hit.Transform.Parent?.Object == car.Object
                && player.car_drive_btn.GetComponent<Button>() is { } drive)
            {
                Click(input, drive);
                return;
            }
            WalkTo(autoplay, input, scene, player, me, car.car_Trigger!.Transform.Position, now);
        }

        private readonly HashSet<main_car_ai_script> _delivered = new();
        private float _stoppedInYardSince = -1f;
        private float _notSeatedSince = -1f;

        /// <summary>The car to get into: the job's own parked car(s) first, else any car standing or driving by within reach.</summary>
        private main_car_ai_script? JobCar(Scene scene, SceneObject dest, CarJob job, Vector3 me)
        {
            main_car_ai_script? best = null;
            float bestD = float.MaxValue;
            _jobCars.Clear();
            if (job == CarJob.TakeCar || job == CarJob.Deliver) dest.GetComponentsInChildren(_jobCars);
            for (int i = 0; i < _jobCars.Count; i++)
            {
                var c = _jobCars[i];
                if (!Usable(c) || _delivered.Contains(c) || (job == CarJob.Deliver && InBox(dest, c.Transform.Position, 0f))) continue;
                // The yard's row is taken from its front (the car nearest the yard): the others stand behind it.
                float d = job == CarJob.Deliver ? Mathx.FlatDistance(dest.Transform.Position, c.Transform.Position) : Mathx.FlatDistance(me, c.Transform.Position);
                if (d < bestD)
                {
                    bestD = d;
                    best = c;
                }
            }
            _jobCars.Clear();
            // Far from the job's own cars (or none left): whatever car stands near will do (any car counts).
            if (job != CarJob.TakeCar && (best == null || bestD > 60f))
            {
                var near = NearCar(scene, me, 30f, dest);
                if (near != null) return near;
            }
            return best;
        }

        private readonly List<SceneObject> _carBodies = new();

        private main_car_ai_script? NearCar(Scene scene, Vector3 me, float within, SceneObject? dest)
        {
            _carBodies.Clear();
            scene.FindAllWithTag(main_car_ai_script.AiCarsTag, _carBodies);
            main_car_ai_script? best = null;
            float bestD = within;
            for (int i = 0; i < _carBodies.Count; i++)
            {
                var c = MissionTags.CarOf(_carBodies[i].GetComponent<Collider>()!);
                if (c == null || !Usable(c) || _delivered.Contains(c) || (dest != null && InBox(dest, c.Transform.Position, 0f))) continue;
                // Moving traffic is left alone: only a car that stands.
                if (c.car_rigidbody != null && c.car_rigidbody.Velocity.LengthSquared() > 1f) continue;
                float d = Mathx.FlatDistance(me, c.Transform.Position);
                if (d < bestD)
                {
                    bestD = d;
                    best = c;
                }
            }
            _carBodies.Clear();
            return best;
        }

        private bool Usable(main_car_ai_script c) =>
            c.Object.ActiveInHierarchy && c.explode_once && !c.police_car && !c.check_player && c.Car_health > 50f && !(_drives?.Refused(c, _now) ?? false);

        private CarDrive? _drives;
        private float _now;

        /// <summary>Inside a destination's box trigger (grown by <paramref name="margin"/> inward).</summary>
        private static bool InBox(SceneObject dest, Vector3 p, float margin)
        {
            var box = dest.GetComponent<BoxCollider>();
            if (box == null) return false;
            var local = dest.Transform.InverseTransformPoint(p) - box.Center;
            var half = box.Size / 2f - new Vector3(margin, 0f, margin);
            return MathF.Abs(local.X) < half.X && MathF.Abs(local.Z) < half.Z;
        }

        /// <summary>Where a car taken from its spot is driven: out through the gate nearest the street, well past it.</summary>
        private static Vector3 AwayFromSpot(SceneObject spot)
        {
            var p = spot.Transform.Position;
            RouteDriver.NearestRoad(p, out _, out var road);
            var away = Mathx.Normalized(Mathx.Flat(road - p));
            if (away == Vector3.Zero) away = Vector3.UnitX;
            return p + away * 14f;
        }

        /// <summary>The yard's free place furthest in for this car: nose to tail down the middle, filled from the far end.</summary>
        private Vector3 Slot(SceneObject yard, main_car_ai_script car)
        {
            var box = yard.GetComponent<BoxCollider>()!;
            var c = yard.Transform.Position + box.Center;
            var half = box.Size / 2f;
            // The far end is the end away from its open (north) end, where the cars come in.
            const float inSign = 1f;
            for (float along = 3f; along < 2f * half.Z - 2f; along += 6f)
            {
                var p = new Vector3(Column(yard), 0f, c.Z - inSign * (half.Z - along));
                if (!Taken(p, car)) return p;
            }
            return new Vector3(Column(yard), 0f, c.Z + inSign * (half.Z - 2.5f));
        }

        /// <summary>One of the cars parked for a job (under its destination).</summary>
        private bool IsJobCar(SceneObject dest, main_car_ai_script car)
        {
            _jobCars.Clear();
            dest.GetComponentsInChildren(_jobCars);
            bool found = _jobCars.Contains(car);
            _jobCars.Clear();
            return found;
        }

        /// <summary>The line the cars are parked on in the yard: its middle, where the cars waiting north of it stand too.</summary>
        private static float Column(SceneObject yard)
        {
            var box = yard.GetComponent<BoxCollider>()!;
            return yard.Transform.Position.X + box.Center.X;
        }

        /// <summary>The way into the yard: 12 m out from its open end (the end toward the parked cars), on its line.</summary>
        private static Vector3 YardMouth(SceneObject yard)
        {
            var box = yard.GetComponent<BoxCollider>()!;
            var c = yard.Transform.Position + box.Center;
            return new Vector3(Column(yard), 0f, c.Z + box.Size.Z / 2f + 12f);
        }

        /// <summary>Lined up with the yard's line, at its mouth or in it: from here it drives straight in.</summary>
        private static bool InColumn(SceneObject yard, Vector3 p)
        {
            var box = yard.GetComponent<BoxCollider>()!;
            var c = yard.Transform.Position + box.Center;
            return MathF.Abs(p.X - Column(yard)) < 1.5f && p.Z < c.Z + box.Size.Z / 2f + 14f;
        }

        /// <summary>Another delivered car stands within 3 m of a place.</summary>
        private bool Taken(Vector3 p, main_car_ai_script me)
        {
            foreach (var c in _delivered)
                if (c != me && c.Object.ActiveInHierarchy && Mathx.FlatDistance(c.Transform.Position, p) < 3f) return true;
            return false;
        }

        /// <summary>The passed panel is up: read it, then Continue. True while it is up.</summary>
        public bool ContinuePassed(InputState input, Scene scene)
        {
            var sys = scene == _scene ? _system : null;
            if (sys == null || sys.IsDestroyed || sys.mission_pass_panel == null || !sys.mission_pass_panel.ActiveInHierarchy) return false;
            var cont = FirstButton(sys.mission_pass_panel);
            if (cont != null) Click(input, cont);
            return true;
        }

        /// <summary>The jobs have begun (the opening free play is over) and one is still to be done.</summary>
        public bool OnAJob => _onAJob;
        private bool _onAJob;

        private SceneObject? _heading;

        /// <summary>One log line each time the automatic player sets off for another mission place.</summary>
        private void Heading(Host host, Missions mission, SceneObject? to, float now)
        {
            if (to == null || to == _heading) return;
            _heading = to;
            host.Log.Info("autoplay: " + IntText.Of((int)now) + " s, " + mission.mission_name + ": off to " + to.Name);
        }

        private bool _triedGun;
        private SceneObject? _pickUp;
        private float _tryFrom = -1f;
        private Vector3? _wall;
        private float _burst;
        private readonly List<Collider> _walls = new();

        /// <summary>A point on the nearest building face within 25 m, at chest height.</summary>
        private Vector3? NearestWall(Scene scene, Vector3 me)
        {
            _walls.Clear();
            scene.Physics().OverlapSphere(me, 25f, _walls, 1 << Layers.Buildings);
            Vector3? best = null;
            float bestD = float.MaxValue;
            for (int i = 0; i < _walls.Count; i++)
            {
                var b = _walls[i].Bounds;
                var p = Vector3.Clamp(me, b.Min, b.Max);
                p.Y = me.Y + 1.4f;
                float d = Mathx.FlatDistance(me, p);
                if (d > 0.5f && d < bestD)
                {
                    bestD = d;
                    best = p;
                }
            }
            _walls.Clear();
            return best;
        }

        /// <summary>Someone stands between the player and the wall.</summary>
        private bool PersonInLine(Scene scene, Vector3 me, Vector3 aim)
        {
            var eye = me + new Vector3(0f, 1.6f, 0f);
            var d = aim - eye;
            float len = d.Length();
            if (len < 0.1f) return false;
            return scene.Physics().Raycast(eye, d / len, out var hit, len + 1f, 1 << Layers.Enemy);
        }

        /// <summary>
        /// Before the first job, like a new arrival would: take the nearest gun lying about and try it on a
        /// wall for a moment. Nobody is hit, so nobody calls the police.
        /// </summary>
        private bool TryTheGun(Autoplay autoplay, InputState input, Scene scene, Player_Tps_Controller player, float now, float dt)
        {
            var me = player.Transform.Position;
            if (player.gun_name_selected == null)
            {
                if (_pickUp == null || !_pickUp.ActiveInHierarchy) _pickUp = autoplay.NearestPickup(scene, me, 40f, null, player);
                if (_pickUp == null)
                {
                    _triedGun = true;
                    return false;
                }
                var at = _pickUp.Transform.Position;
                // Walk through it: the pick-up is taken on contact.
                if (Mathx.FlatDistance(me, at) < 1.2f) at += Rotations.Forward(player.Transform.Rotation);
                WalkTo(autoplay, input, scene, player, me, at, now);
                return true;
            }
            // Face the nearest wall and put a short burst into it.
            if (_tryFrom < 0f)
            {
                _tryFrom = now;
                _wall = NearestWall(scene, me);
            }
            float t = now - _tryFrom;
            if (t > 8f)
            {
                _triedGun = true;
                return false;
            }
            // No wall near: the pavement a few metres ahead will do.
            var aim = _wall ?? me + Rotations.Forward(player.Transform.Rotation) * 6f;
            Turn(input, scene, aim);
            if (MathF.Abs(YawError(scene, aim)) < 10f && !PersonInLine(scene, me, aim) && !CarInTheLineOfFire(scene, me, aim))
            {
                _burst += dt;
                input.ActionStickTouched = true;
                if (_burst > 1f) _triedGun = true;
            }
            return true;
        }

        /// <summary>Closes in on a marked enemy and shoots (or punches) once the crosshair is on them.</summary>
        private void Attack(Autoplay autoplay, InputState input, Scene scene, Player_Tps_Controller player, Vector3 me, SceneObject enemy, float now)
        {
            var at = enemy.Transform.Position;
            float d = Mathx.FlatDistance(me, at);
            bool gun = player.gun_name_selected != null && (player.bullets_in_clip > 0 || player.total_bullets_selected > 0);
            float reach = gun ? 12f : 1.3f;
            // Out of range, or a wall between the view and them (the shot leaves from the camera): closer.
            if (d > reach || (d > 1.5f && !ClearShot(scene, at))) WalkTo(autoplay, input, scene, player, me, at, now);
            Turn(input, scene, at);
            float err = MathF.Abs(YawError(scene, at));
            float allowed = gun ? MathF.Max(1.2f, MathF.Atan2(0.3f, MathF.Max(d, 0.5f)) * Mathx.Rad2Deg) : 35f;
            if (d <= reach + 0.5f && err < allowed && !(gun && CarInTheLineOfFire(scene, me, at))) input.ActionStickTouched = true;
        }

        private static bool Driving(Player_Tps_Controller player) => player.Transform.Root != player.Transform;

        private void WalkTo(Autoplay autoplay, InputState input, Scene scene, Player_Tps_Controller player, Vector3 me, Vector3 goal, float now)
        {
            // Stuck on a corner: step aside for a moment, then take the path again.
            var corner = now < _detourUntil ? _detour : autoplay.NextCorner(scene, me, goal, now);
            Turn(input, scene, corner);
            if (Mathx.FlatDistance(me, corner) > 0.3f) Steer(input, scene, corner);
            if (Mathx.FlatDistance(me, goal) > 10f) RunAhead(input);
            // Less than half a metre in a second and a bit (a lamp post, a bench, a person the path
            // does not know): jump and step to one side, the other side the next time.
            // Along the ground only: the jump's own rise is no progress.
            if (now - _lastCheck > 0.5f || Mathx.FlatDistance(_lastPos, me) >= 0.5f)
            {
                _lastPos = me;
                _still = 0f;
            }
            else _still += now - _lastCheck;
            _lastCheck = now;
            if (_still > 1.2f)
            {
                input.PressButton("Jump");
                _still = 0f;
                _lastPos = me;
                _side = -_side;
                // Stuck again and again in one place (a pocket between a car and a wall): further back each time.
                _stuckTimes = now - _lastStuck < 8f ? _stuckTimes + 1 : 0;
                _lastStuck = now;
                var ahead = Mathx.Normalized(Mathx.Flat(corner - me));
                if (ahead == Vector3.Zero) ahead = Rotations.Forward(player.Transform.Rotation);
                var side = new Vector3(ahead.Z, 0f, -ahead.X) * _side;
                float back = 1f + MathF.Min(_stuckTimes, 6);
                // Wider each time too: a car's length, not a post's width, may stand in the way.
                _detour = me + (side * (2.5f + MathF.Min(_stuckTimes, 4)) - ahead * back);
                _detourUntil = now + 1f + back * 0.3f;
            }
        }

        private float _side = 1f;
        private bool _skipFrame;
        private int _stuckTimes;
        private float _lastStuck = -10f;

        /// <summary>The dialogue zone playing a stage now, if any.</summary>
        private Generic_Dialogues? DialogueShown(Scene scene, Mission_Generic_System sys)
        {
            var mission = sys.CurrentMission;
            if (mission?.current_misssion_gameobject == null) return null;
            _zones.Clear();
            mission.current_misssion_gameobject.GetComponentsInChildren(_zones);
            for (int i = 0; i < _zones.Count; i++)
                if (_zones[i].Playing) return _zones[i];
            return null;
        }

        /// <summary>The nearest dialogue zone of the mission that still has a stage to play.</summary>
        private Generic_Dialogues? NearestZone(Missions mission, Vector3 me)
        {
            if (mission.current_misssion_gameobject == null || !mission.current_misssion_gameobject.ActiveInHierarchy) return null;
            _zones.Clear();
            mission.current_misssion_gameobject.GetComponentsInChildren(_zones);
            Generic_Dialogues? best = null;
            float bestD = float.MaxValue;
            for (int i = 0; i < _zones.Count; i++)
            {
                var z = _zones[i];
                if (!z.IsActiveAndEnabled || !HasOpenStage(z)) continue;
                float d = Vector3.Distance(me, z.Transform.Position);
                if (d < bestD)
                {
                    bestD = d;
                    best = z;
                }
            }
            return best;
        }

        private static bool HasOpenStage(Generic_Dialogues z)
        {
            for (int i = 0; i < z.dialogue_destination.Length; i++)
                if (z.dialogue_destination[i] != null && !z.dialogue_destination[i].destination_covered) return true;
            return false;
        }

        private readonly ButtonClicker _clicker = new(rest: 20, cycle: 30);

        private void Click(InputState input, Button button) => _clicker.Click(input, button);

        private Button? FirstButton(SceneObject panel)
        {
            _buttons.Clear();
            panel.GetComponentsInChildren(_buttons);
            for (int i = 0; i < _buttons.Count; i++)
                if (_buttons[i].IsActiveAndEnabled && _buttons[i].Interactable) return _buttons[i];
            return null;
        }
    }
}
