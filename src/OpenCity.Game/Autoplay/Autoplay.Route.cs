using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Scenes;
using OpenCity.Game.People;
using OpenCity.Game.Missions;
using OpenCity.Game.Core;
using OpenCity.Game.Player;
using OpenCity.Game.Traffic;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Autoplay;

internal sealed partial class Autoplay
{
    /// <summary>
    /// Drives the car the player sits in to a point across town, as a driver who knows the grid would:
    /// onto the nearest street, along it and at most two more to the street nearest the point, on the
    /// right-hand inner lane, slowing for the turns, braking for whatever stands in the lane (a car, a
    /// person on a crossing), backing off when it has run into something, and off the street at the end
    /// onto the point itself (a quay, a yard, a forecourt).
    /// </summary>
    public sealed class RouteDriver
    {
        /// <summary>Metres from the centre line to the middle of the inner lane.</summary>
        public float lane = City.LaneWidth * 0.5f;
        public float cruise = 12f;
        public float turn_speed = 5.5f;
        /// <summary>Someone on foot in the lane is pushed aside at a crawl (too slow to knock anyone down) instead of waited for.</summary>
        public bool push_people;
        /// <summary>Metres a second of that crawl: a knock-down takes more than 7.</summary>
        public const float PushSpeed = 3f;
        /// <summary>After waiting a while behind a car that does not move on, go on and nudge it (not among parked cars: they would be wrecked).</summary>
        public bool nudge = true;

        private readonly List<Vector3> _points = new();
        private int _next;
        private Vector3 _goal, _start;
        private bool _planned;
        private float _slowFor, _reverseUntil = -1f, _lastNow;
        private float _reverseSteer;
        private float _waited, _ignoreAheadUntil = -1f;
        /// <summary>Metres to the right of the lane (negative: left) while going round something standing in it.</summary>
        private float _dodge;
        private Vector3 _dodgeFrom;
        private float _best = float.MaxValue, _bestAt = -1f;

        public Vector3 Goal => _goal;

        /// <summary>
        /// No headway for a while (a wreck across the lane, a car that cannot get round a corner): better on
        /// foot, or in another car.
        /// </summary>
        public bool Hopeless => _planned && _lastNow - _bestAt > 18f;
        public bool Planned => _planned;
        /// <summary>The waypoints (for tests): corners on the lanes, then the point.</summary>
        public IReadOnlyList<Vector3> Points => _points;

        public void Forget() => _planned = false;

        /// <summary>Plans the way from <paramref name="from"/> to <paramref name="goal"/> along the street grid.</summary>
        public void Plan(Vector3 from, Vector3 goal, bool direct = false)
        {
            _goal = goal;
            _start = from;
            _planned = true;
            _best = float.MaxValue;
            _bestAt = -1f;
            _next = 0;
            _slowFor = 0f;
            _reverseUntil = -1f;
            _dodge = 0f;
            if (direct)
            {
                _points.Clear();
                _points.Add(goal);
            }
            else Route(from, goal, _points, lane);
        }

        /// <summary>The corners of a way along the streets, each on the right-hand lane of its turn, then the goal.</summary>
        public static void Route(Vector3 from, Vector3 goal, List<Vector3> points, float lane)
        {
            points.Clear();
            // Near enough to see: straight there (along a quay, out of a parking place).
            if (Mathx.FlatDistance(from, goal) < 35f)
            {
                points.Add(goal);
                return;
            }
            Span<Vector3> line = stackalloc Vector3[6];
            int n = 0;
            bool startAlongZ = NearestRoad(from, out float startLine, out var s);
            bool goalAlongZ = NearestRoad(goal, out float goalLine, out var t);
            if (Mathx.FlatDistance(from, s) > 3f) line[n++] = s;
            else line[n++] = from;
            if (startAlongZ != goalAlongZ)
            {
                // One turn where the two streets cross.
                line[n++] = startAlongZ ? new Vector3(startLine, 0f, goalLine) : new Vector3(goalLine, 0f, startLine);
            }
            else if (MathF.Abs(startLine - goalLine) > 1f)
            {
                // Two parallel streets: across by the cross street nearest both ends.
                float a = startAlongZ ? s.Z : s.X, b = startAlongZ ? t.Z : t.X;
                float best = City.RoadLine(0), bestCost = float.MaxValue;
                for (int k = 0; k <= City.Blocks; k++)
                {
                    float c = City.RoadLine(k);
                    float cost = MathF.Abs(a - c) + MathF.Abs(b - c);
                    if (cost < bestCost)
                    {
                        bestCost = cost;
                        best = c;
                    }
                }
                line[n++] = startAlongZ ? new Vector3(startLine, 0f, best) : new Vector3(best, 0f, startLine);
                line[n++] = startAlongZ ? new Vector3(goalLine, 0f, best) : new Vector3(best, 0f, goalLine);
            }
            line[n++] = t;
            // Each corner moved onto the right-hand lane of both streets it joins.
            for (int i = 1; i < n; i++)
            {
                var p = line[i];
                var din = Mathx.Normalized(Mathx.Flat(line[i] - line[i - 1]));
                var off = Right(din) * lane;
                if (i + 1 < n)
                {
                    var dout = Mathx.Normalized(Mathx.Flat(line[i + 1] - line[i]));
                    if (MathF.Abs(Vector3.Dot(din, dout)) < 0.5f) off += Right(dout) * lane;
                }
                if (din != Vector3.Zero && Mathx.FlatDistance(line[i], line[i - 1]) > 1f) points.Add(p + off);
            }
            points.Add(goal);
        }

        /// <summary>The right of a direction on the ground.</summary>
        private static Vector3 Right(Vector3 d) => new(d.Z, 0f, -d.X);

        /// <summary>A lane to the left first (the way past a car standing on the right-hand lane), then to the right.</summary>
        private static readonly float[] DodgeSides = { -City.LaneWidth, City.LaneWidth };

        /// <summary>
        /// The street nearest a point: true for one running along z (at x = <paramref name="line"/>), false
        /// for one along x; <paramref name="onRoad"/> is the nearest point of its centre line.
        /// </summary>
        public static bool NearestRoad(Vector3 p, out float line, out Vector3 onRoad)
        {
            float bx = Nearest(p.X), bz = Nearest(p.Z);
            float end = City.Half;
            if (MathF.Abs(p.X - bx) <= MathF.Abs(p.Z - bz))
            {
                line = bx;
                onRoad = new Vector3(bx, 0f, Mathx.Clamp(p.Z, -end, end));
                return true;
            }
            line = bz;
            onRoad = new Vector3(Mathx.Clamp(p.X, -end, end), 0f, bz);
            return false;
        }

        private static float Nearest(float v)
        {
            int k = (int)MathF.Round((v + City.Half) / City.Pitch);
            return City.RoadLine(Math.Clamp(k, 0, City.Blocks));
        }

        /// <summary>Metres left to the goal.</summary>
        public float Left(Vector3 pos) => Mathx.FlatDistance(pos, _goal);

        /// <summary>One frame at the wheel. True once the car stands within <paramref name="arrive"/> metres of the goal.</summary>
        public bool Drive(Autoplay autoplay, InputState input, Scene scene, main_car_ai_script car, float now, float arrive = 3f)
        {
            float dt = MathF.Max(0f, MathF.Min(0.1f, now - _lastNow));
            _lastNow = now;
            var t = car.Transform;
            var pos = t.Position;
            if (!_planned) Plan(pos, _goal);
            float speed = car.zVel;
            float left = Left(pos);
            if (left < _best - 4f || _bestAt < 0f)
            {
                _best = left;
                _bestAt = now;
            }
            if (left < arrive)
            {
                if (speed > 0.3f) input.PressButton("Brake");
                return MathF.Abs(speed) < 1f;
            }
            // Past a corner (or near enough to take it): on to the next.
            while (_next < _points.Count - 1)
            {
                var w = _points[_next];
                var prev = _next > 0 ? _points[_next - 1] : pos;
                var seg = Mathx.Flat(w - prev);
                bool passed = seg.LengthSquared() > 1f && Vector3.Dot(Mathx.Flat(w - pos), seg) < 0f;
                if (Mathx.FlatDistance(pos, w) < 5f || passed) _next++;
                else break;
            }
            var corner = _points[_next];
            float dist = Mathx.FlatDistance(pos, corner);
            // Steer for a point a little way ahead on the leg (not the far corner): a car off its lane
            // comes back onto it instead of running parallel beside it.
            var from = _next > 0 ? _points[_next - 1] : _start;
            var leg = Mathx.Flat(corner - from);
            var target = corner;
            float legLength = leg.Length();
            if (legLength > 1f)
            {
                var dir = leg / legLength;
                float along = Mathx.Clamp(Vector3.Dot(Mathx.Flat(pos - from), dir), 0f, legLength);
                float look = 8f + MathF.Max(0f, speed) * 0.8f;
                target = along + look >= legLength ? corner : from + dir * (along + look);
                // Round a car standing in the lane: a lane over for a stretch, then back.
                if (_dodge != 0f && Mathx.FlatDistance(pos, _dodgeFrom) > 28f) _dodge = 0f;
                if (_dodge != 0f && along + look < legLength) target += Right(dir) * _dodge;
            }
            var fwd = Mathx.Flat(t.Forward);
            var to = Mathx.Flat(target - pos);
            float angle = to.LengthSquared() > 1e-4f && fwd.LengthSquared() > 1e-6f ? Mathx.SignedAngle(fwd, to, Vector3.UnitY) : 0f;

            // Run into something: back off with the wheel the other way, then go on.
            _slowFor = speed < 0.8f && now >= _reverseUntil && _waited == 0f ? _slowFor + dt : 0f;
            if (_slowFor > 1.6f)
            {
                _reverseUntil = now + 1.4f;
                _reverseSteer = angle > 0f ? -1f : 1f;
                _slowFor = 0f;
            }
            if (now < _reverseUntil)
            {
                input.PressButton("Brake");
                input.PressButton(_reverseSteer > 0f ? "Right" : "Left");
                return false;
            }

            // How fast: cruising on a straight, slowly into a turn or the last stretch.
            float want = cruise;
            bool lastLeg = _next == _points.Count - 1;
            if (MathF.Abs(angle) > 25f) want = turn_speed;
            else if (!lastLeg && dist < 22f && TurnAt(_next) > 40f) want = turn_speed + dist * 0.15f;
            if (lastLeg) want = MathF.Min(want, 2f + dist * 0.45f);
            // Waiting behind something that does not move on: after a while it goes on regardless (a nudge
            // moves a parked car, and backing off comes next if not).
            var ahead = now >= _ignoreAheadUntil ? SomethingAhead(scene, car, pos, fwd, 5f + MathF.Max(0f, speed) * 1.1f) : Ahead.Nothing;
            if (ahead == Ahead.Person && push_people)
            {
                want = MathF.Min(want, PushSpeed);
                _waited = 0f;
            }
            else if (ahead != Ahead.Nothing)
            {
                want = 0f;
                _waited += dt;
                // Standing a while behind it: a lane over if that lane is clear, else a nudge.
                if (_waited > 1.5f && _dodge == 0f && ahead == Ahead.Car)
                {
                    float reach = 8f;
                    foreach (float side in DodgeSides)
                    {
                        if (SomethingAhead(scene, car, pos + Right(fwd) * side, fwd, reach) != Ahead.Nothing) continue;
                        _dodge = side;
                        _dodgeFrom = pos;
                        _waited = 0f;
                        _ignoreAheadUntil = now + 2.5f;
                        break;
                    }
                }
                if (_waited > 2.5f && nudge)
                {
                    _ignoreAheadUntil = now + 3f;
                    _waited = 0f;
                }
            }
            else _waited = 0f;

            if (speed > want + 1f || (want == 0f && speed > 0.2f)) input.PressButton("Brake");
            else if (speed < want) input.PressButton("Race");
            if (angle > 3f) input.PressButton("Right");
            else if (angle < -3f) input.PressButton("Left");
            return false;
        }

        /// <summary>Degrees the way turns at waypoint <paramref name="i"/>.</summary>
        private float TurnAt(int i)
        {
            if (i <= 0 || i >= _points.Count - 1) return 0f;
            var a = Mathx.Flat(_points[i] - _points[i - 1]);
            var b = Mathx.Flat(_points[i + 1] - _points[i]);
            if (a.LengthSquared() < 1e-4f || b.LengthSquared() < 1e-4f) return 0f;
            return MathF.Abs(Mathx.SignedAngle(a, b, Vector3.UnitY));
        }

        private readonly List<Collider> _ahead = new();

        private enum Ahead { Nothing, Person, Car }

        /// <summary>Another car or a person in the lane within <paramref name="reach"/> metres ahead.</summary>
        private Ahead SomethingAhead(Scene scene, main_car_ai_script car, Vector3 pos, Vector3 fwd, float reach)
        {
            if (fwd.LengthSquared() < 1e-6f) return Ahead.Nothing;
            fwd = Mathx.Normalized(fwd);
            var centre = pos + fwd * (2.5f + reach / 2f) + Vector3.UnitY;
            _ahead.Clear();
            scene.Physics().OverlapSphere(centre, reach / 2f + 1f, _ahead, (1 << Layers.Vehicle) | (1 << Layers.Enemy));
            var hit = Ahead.Nothing;
            for (int i = 0; i < _ahead.Count && hit != Ahead.Car; i++)
            {
                var c = _ahead[i];
                if (c.Transform.Root == car.Transform) continue;
                var d = Mathx.Flat(c.Transform.Position - pos);
                float along = Vector3.Dot(d, fwd);
                float side = MathF.Abs(Vector3.Dot(d, Right(fwd)));
                if (along <= 1.5f || along >= reach + 3f || side >= 2.2f) continue;
                if (c.Object.Layer == Layers.Vehicle) hit = Ahead.Car;
                else if (PersonStanding(c.Object)) hit = Ahead.Person;
            }
            _ahead.Clear();
            return hit;
        }

        private static bool PersonStanding(SceneObject o) => o.GetComponent<Generic_Health_System>() is { health: > 0 };
    }
}

internal sealed partial class Autoplay
{
    /// <summary>
    /// A trip by car for a free-play activity: get into a car standing near (or one coming by), drive along
    /// the streets to a point, get out within a few metres of it, and say when the player is on foot there.
    /// </summary>
    public sealed class CarTrip
    {
        public enum State { NoCar, Boarding, Driving, Leaving, Arrived }

        public readonly RouteDriver Route = new();
        private readonly ButtonClicker _clicker = new(rest: 20, cycle: 30);
        private readonly List<SceneObject> _bodies = new();
        private float _notSeatedSince = -1f;
        private bool _leaving, _gettingOut;

        public void Reset()
        {
            Route.Forget();
            _notSeatedSince = -1f;
            _leaving = _gettingOut = false;
        }

        public State Go(Autoplay autoplay, InputState input, Host host, Scene scene, Player_Tps_Controller player, CarDrive cars,
            Vector3 goal, float now, float getOutWithin = 12f)
        {
            if (player.Drive)
            {
                var mine = player.car_ai_get_components;
                bool seated = mine != null && mine.check_player && player.car_exit_btn != null && player.car_exit_btn.ActiveInHierarchy;
                if (!seated)
                {
                    // Getting in or out; a walk to a door that does not end is given up after a few seconds.
                    if (_notSeatedSince < 0f) _notSeatedSince = now;
                    else if (now - _notSeatedSince > 5f && !Player_Tps_Controller.not_allowed_to_walk)
                    {
                        input.MoveStickTouched = true;
                        _notSeatedSince = -1f;
                    }
                    return _leaving ? State.Leaving : State.Boarding;
                }
                _notSeatedSince = -1f;
                var at = mine!.Transform.Position;
                if (_leaving || _gettingOut || Mathx.FlatDistance(at, goal) < getOutWithin || mine.Car_health <= 50f || !mine.explode_once || Route.Hopeless)
                {
                    // Once decided, out it is: the press takes a few frames.
                    _leaving |= Mathx.FlatDistance(at, goal) < getOutWithin;
                    _gettingOut = true;
                    Route.Forget();
                    if (player.car_exit_btn!.ActiveInHierarchy && player.car_exit_btn.GetComponent<Button>() is { } exit) _clicker.Click(input, exit);
                    return State.Leaving;
                }
                if (!Route.Planned || Mathx.FlatDistance(Route.Goal, goal) > 1f) Route.Plan(at, goal);
                Route.Drive(autoplay, input, scene, mine, now, getOutWithin * 0.5f);
                return State.Driving;
            }
            _gettingOut = false;
            if (_leaving)
            {
                _leaving = false;
                return State.Arrived;
            }
            if (cars.Boarding != null)
            {
                cars.Feed(autoplay, input, host, scene, player, now);
                return State.Boarding;
            }
            var car = StandingCar(scene, cars, player.Transform.Position, 25f, now) ?? cars.PickCar(scene, player.Transform.Position);
            if (car == null) return State.NoCar;
            cars.Board(car, player, now);
            cars.Feed(autoplay, input, host, scene, player, now);
            return State.Boarding;
        }

        private main_car_ai_script? StandingCar(Scene scene, CarDrive cars, Vector3 me, float within, float now)
        {
            _bodies.Clear();
            scene.FindAllWithTag(main_car_ai_script.AiCarsTag, _bodies);
            main_car_ai_script? best = null;
            float bestD = within;
            for (int i = 0; i < _bodies.Count; i++)
            {
                var col = _bodies[i].GetComponent<Collider>();
                var c = col != null ? MissionTags.CarOf(col) : null;
                if (c == null || !c.Object.ActiveInHierarchy || !c.explode_once || c.police_car || c.check_player || c.Car_health <= 50f || cars.Refused(c, now)) continue;
                if (c.car_rigidbody != null && c.car_rigidbody.Velocity.LengthSquared() > 1f) continue;
                float d = Mathx.FlatDistance(me, c.Transform.Position);
                if (d < bestD)
                {
                    bestD = d;
                    best = c;
                }
            }
            _bodies.Clear();
            return best;
        }
    }
}
