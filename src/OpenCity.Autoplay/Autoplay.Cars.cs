using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.View;
using Layers = OpenCity.Game.View.PlayLayers;

namespace OpenCity.Autoplay;

public sealed partial class Autoplay
{
    /// <summary>
    /// Now and then the automatic player takes a car: it steps in front of a traffic car (or walks to a
    /// parked one) until the drive button shows, presses it, drives along the lanes with the driving
    /// buttons for a while (ramming a car ahead now and then), and presses the exit button.
    /// </summary>
    public sealed class CarDrive : IActivity
    {
        private enum Step { Idle, Approach, Entering, Driving, Leaving }

        private Step _step;
        /// <summary>The first drive comes after a minute on foot (a gun fetched, a fight or two).</summary>
        private float _nextDrive = 45f;
        private float _stepUntil;
        private CarView _car;
        private LaneView _lane;
        private int _node;
        private float _driveUntil;
        private bool _ram;
        private ObjectView _ramTarget;
        private float _slowFor;
        private float _reverseUntil;
        private float _lastNow;
        private bool _stopping;
        private float _healthAtStart;
        private float _driveStarted;
        private Vector3 _walkCheckAt;
        private float _walkCheckTime;
        private readonly List<CarView> _cars = new();
        private readonly List<ObjectView> _bodies = new();
        private readonly List<LaneNode> _laneNodes = new();
        /// <summary>
        /// After an empty car, a car taken in the next 75 s is traffic with a driver to pull out, so both kinds get
        /// played (a mission's car excepted: a mission may ask for it); later on, whatever is near.
        /// </summary>
        private float _wantDriverUntil;
        private const float WantDriverFor = 75f;

        /// <summary>What the activity is doing now (for the display and tests).</summary>
        public string State => _step.ToString();

        /// <summary>A drive is under way (walking up to a car, in it, or getting out).</summary>
        public bool Busy => _step != Step.Idle;

        public bool Feed(Autoplay autoplay, InputState input, Host host, Scene scene, PlayView view, float now)
        {
            float dt = MathF.Max(0f, now - _lastNow);
            _lastNow = now;
            switch (_step)
            {
                case Step.Idle:
                    if (now < _nextDrive || view.Drive || view.WalkLocked) return false;
                    // A fight or a run from the police comes first.
                    if (autoplay.State == "Flee" || autoplay.State == "Revive") return false;
                    // Nobody takes a car in the middle of a shoot-out with the police.
                    if (view.WantedStars > 2) return false;
                    if (view.Ragdolled) return false;
                    _car = PickCar(view, view.PlayerPosition, now < _wantDriverUntil);
                    if (_car.IsNone)
                    {
                        _nextDrive = now + 3f;
                        return false;
                    }
                    _step = Step.Approach;
                    _stepUntil = now + 15f;
                    _wantDriverUntil = !_car.HasDriver ? now + WantDriverFor : 0f;
                    _walkCheckAt = view.PlayerPosition;
                    _walkCheckTime = now;
                    return Approach(autoplay, input, scene, view, now);
                case Step.Approach:
                    return Approach(autoplay, input, scene, view, now);
                case Step.Entering:
                    // The car blew up on the walk to its door: no drive in a wreck.
                    if (_car.IsNone || !_car.Intact)
                    {
                        Done(now, 10f);
                        return false;
                    }
                    if (view.CameraOnCar && !_car.IsNone && _car.PlayerInside)
                    {
                        _step = Step.Driving;
                        _driveStarted = now;
                        _driveUntil = now + 15f + autoplay.Rng.Range(0f, 15f);
                        _ram = autoplay.Rng.Range(0, 3) == 0;
                        _stopping = false;
                        // A ramming drive ends at its first crash, any other at the first damage: out before it burns.
                        _healthAtStart = _ram ? _car.Health - 40f : _car.Health;
                        _lane = default;
                        return true;
                    }
                    if (!view.Drive || now > _stepUntil)
                    {
                        // The entry came to nothing (the car left, or the walk was blocked): try again later.
                        if (view.Drive && !view.WalkLocked) input.MoveStickTouched = true;
                        Done(now, 10f);
                        return !view.Drive;
                    }
                    return true;
                case Step.Driving:
                    if (_car.IsNone || !_car.PlayerInside || !view.Drive)
                    {
                        Done(now, 30f);
                        return false;
                    }
                    // Time to get out, or the car is smoking: stop and leave before it burns.
                    if ((now > _driveUntil || _car.Health < _healthAtStart) && !_stopping)
                    {
                        _stopping = true;
                        _driveUntil = MathF.Min(_driveUntil, now);
                    }
                    bool damaged = _car.Health < _healthAtStart;
                    // Stopped, or wedged somewhere that never lets it settle: out after a few seconds of braking either way.
                    if (_stopping && (damaged || now > _driveUntil + 4f || Mathx.Flat(_car.Velocity).Length() < 1.5f))
                    {
                        _step = Step.Leaving;
                        _stepUntil = now + 8f;
                        _stopping = false;
                    }
                    Drive(autoplay, input, scene, view, now, dt, now > _driveUntil);
                    return true;
                case Step.Leaving:
                    if (!view.Drive)
                    {
                        Done(now, 25f + autoplay.Rng.Range(0f, 20f));
                        return false;
                    }
                    if (view.Button(UiButton.CarExit) is { IsNone: false } exit)
                        Click(input, exit);
                    else if (!_car.IsNone && _car.PlayerInside) input.PressButton("Brake");
                    if (now > _stepUntil) Done(now, 40f);
                    return true;
            }
            return false;
        }

        private readonly ButtonClicker _clicker = new(rest: 6, cycle: 14);

        private void Click(InputState input, ButtonView button) => _clicker.Click(input, button);

        private void Done(float now, float wait)
        {
            _step = Step.Idle;
            _nextDrive = now + wait;
            _car = default;
            _ramTarget = default;
        }

        /// <summary>A standing car near by, or a traffic car coming this way along its lane.</summary>
        private CarView PickCar(PlayView view, Vector3 me, bool driverOnly)
        {
            _cars.Clear();
            view.Cars(_cars);
            CarView best = default;
            float bestD = 45f;
            for (int i = 0; i < _cars.Count; i++)
            {
                var car = _cars[i];
                if (!car.Active || car.IsPolice || car.PlayerInside || !car.Intact) continue;
                if (car.Health <= 50f) continue;
                var local = car.ToLocal(me);
                float speed = car.Velocity.Length();
                float d = Mathx.FlatDistance(car.Position, me);
                if (d > 40f) continue;
                // A moving car must be coming toward us, close to its line, far enough off that we are on its
                // line (a run across at about 3.5 m/s) before it is too near to stop for us.
                if (speed > 1f && (MathF.Abs(local.X) > 7f || local.Z < 12f + speed * MathF.Abs(local.X) / 3.5f)) continue;
                // Prefer traffic with a driver to pull out: it counts as much nearer.
                if (car.HasDriver) d *= 0.2f;
                else if (driverOnly && !car.IsMissionCar) continue;
                if (d < bestD)
                {
                    bestD = d;
                    best = car;
                }
            }
            _cars.Clear();
            return best;
        }

        /// <summary>Walks to the front corner of the car by its driver's door (in its path, so it stops), then presses drive.</summary>
        private bool Approach(Autoplay autoplay, InputState input, Scene scene, PlayView view, float now)
        {
            var car = _car;
            if (car.IsNone || !car.Active || !car.Intact || now > _stepUntil)
            {
                Done(now, 4f);
                return false;
            }
            if (view.Drive)
            {
                // The drive button took: hands off the stick, the walk to the door is the game's.
                _step = Step.Entering;
                _stepUntil = now + 15f;
                return true;
            }
            var me = view.PlayerPosition;
            float speed = car.Velocity.Length();
            var drive = view.Button(UiButton.CarDrive);
            if (!drive.IsNone && view.Touches(car) && speed < 0.6f)
            {
                Click(input, drive);
                return true;
            }
            Vector3 goal;
            var local = car.ToLocal(me);
            if (speed > 1f && !car.IsMissionCar && !car.IsParked)
            {
                // A moving car: step onto its line at the nearest point and wait until it stops for us.
                float ahead = MathF.Max(local.Z, 9f);
                if (local.Z < 8f && MathF.Abs(local.X) > 1.2f)
                {
                    Done(now, 4f); // not in its way in time
                    return false;
                }
                goal = car.ToWorld(new Vector3(-0.3f, 0f, ahead));
                if (local.Z < 0f)
                {
                    Done(now, 4f); // it has gone past
                    return false;
                }
            }
            else if (local.X > -1.6f && MathF.Abs(local.Z) < 3.2f)
            {
                // Beside or on the far side of a standing car: round its nose or tail to the driver's side.
                goal = car.ToWorld(new Vector3(-2.6f, 0f, local.Z >= 0f ? 3.4f : -3.4f));
            }
            else
            {
                // A standing car: its door, or the front left corner if that is nearer (in its path and its entry volume).
                goal = local.Z > 2.5f ? car.ToWorld(new Vector3(-0.6f, 0f, 3.2f)) : car.ToWorld(new Vector3(-1.9f, 0f, 0.3f));
            }
            float d = Mathx.FlatDistance(me, goal);
            Turn(input, scene, view, car.Position);
            // Walking into something for 3 s: give this car up.
            if (d > 0.5f && Mathx.FlatDistance(me, _walkCheckAt) > 0.6f)
            {
                _walkCheckAt = me;
                _walkCheckTime = now;
            }
            if (d > 0.5f && now - _walkCheckTime > 3f)
            {
                Done(now, 6f);
                return false;
            }
            if (d > 0.5f)
            {
                var corner = autoplay.NextCorner(scene, me, goal, now);
                Steer(input, scene, view, corner);
                if (d > 5f) input.PressButton("Run");
            }
            return true;
        }

        /// <summary>Drives along the nearest lane with the driving buttons; rams a car ahead now and then; backs off when stuck.</summary>
        private void Drive(Autoplay autoplay, InputState input, Scene scene, PlayView view, float now, float dt, bool stopping)
        {
            var car = _car;
            var pos = car.Position;
            if (_lane.IsNone || _lane.NodeCount == 0) PickLane(view, pos, car.Forward);
            Vector3 goal = pos + car.Forward * 10f;
            // Pulling out: straight on for a moment, looking for a gap, before merging into the lane.
            bool pullingOut = now < _driveStarted + 2.5f;
            if (!_lane.IsNone && !pullingOut)
            {
                int count = _lane.NodeCount;
                if (_node >= count) _node = 0;
                if (Mathx.FlatDistance(_lane.Node(_node), pos) < 6f) _node = (_node + 1) % count;
                goal = _lane.Node(_node);
            }
            if (_ram && !pullingOut)
            {
                if (!_ramTarget.Active || Mathx.FlatDistance(_ramTarget.Position, pos) > 35f)
                    _ramTarget = CarAhead(view, car, pos, car.Forward);
                if (!_ramTarget.IsNone) goal = _ramTarget.Position;
            }
            var to = Mathx.Flat(goal - pos);
            float angle = to.LengthSquared() > 1e-4f ? Mathx.SignedAngle(Mathx.Flat(car.Forward), to, Vector3.UnitY) : 0f;
            float speed = MathF.Abs(car.ForwardSpeed);

            // Stuck against something: back up with the wheel turned the other way.
            _slowFor = speed < 1f && !stopping ? _slowFor + dt : 0f;
            if (_slowFor > 2f)
            {
                _reverseUntil = now + 1.6f;
                _slowFor = 0f;
                _lane = default;
            }
            if (now < _reverseUntil)
            {
                input.PressButton("Brake");
                input.PressButton(angle > 0f ? "Left" : "Right");
                return;
            }
            if (stopping)
            {
                if (car.ForwardSpeed > 0.5f) input.PressButton("Brake");
                return;
            }
            // A wall close ahead: slow down and turn away from it.
            bool wall = scene.Physics().Raycast(pos + Vector3.UnitY * 0.8f, Mathx.Normalized(Mathx.Flat(car.Forward)), out var wallHit, 4f + speed * 0.8f, 1 << Layers.Buildings);
            // Away from the wall: toward the side its face looks to.
            bool wallRight = wall && Vector3.Dot(wallHit.Normal, car.Right) >= 0f;
            // Cruise like traffic (ramming, a little faster); ease off for bends.
            float cruise = _ram && !_ramTarget.IsNone ? 13f : (now < _driveStarted + 4f ? 5f : 8f);
            float bend = MathF.Abs(angle);
            if (wall || (bend > 35f && speed > 5f)) input.PressButton("Brake");
            else if (speed < cruise && bend < 60f) input.PressButton("Race");
            else if (speed < 3f) input.PressButton("Race");
            if (wall) input.PressButton(wallRight ? "Right" : "Left");
            else if (angle > 4f) input.PressButton("Right");
            else if (angle < -4f) input.PressButton("Left");
        }

        private void PickLane(PlayView view, Vector3 pos, Vector3 forward)
        {
            _lane = default;
            _laneNodes.Clear();
            float best = 30f;
            view.LaneNodes(pos, best, _laneNodes);
            for (int i = 0; i < _laneNodes.Count; i++)
            {
                var n = _laneNodes[i];
                var to = n.Position - pos;
                float d = Mathx.Flat(to).Length();
                if (d >= best || d < 4f || Vector3.Dot(Mathx.Flat(to), Mathx.Flat(forward)) < 0.3f * d) continue;
                best = d;
                _lane = n.Lane;
                _node = n.Index;
            }
            _laneNodes.Clear();
        }

        private ObjectView CarAhead(PlayView view, CarView me, Vector3 pos, Vector3 forward)
        {
            _bodies.Clear();
            view.CarBodies(_bodies);
            ObjectView best = default;
            float bestD = 30f;
            for (int i = 0; i < _bodies.Count; i++)
            {
                var root = _bodies[i];
                if (root == me.Object || !root.Active) continue;
                var to = Mathx.Flat(root.Position - pos);
                float d = to.Length();
                if (d >= bestD || d < 2f || Vector3.Dot(to, Mathx.Flat(forward)) < 0.85f * d) continue;
                bestD = d;
                best = root;
            }
            _bodies.Clear();
            return best;
        }
    }
}
