using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.People;
using OpenCity.Game.Player;
using OpenCity.Game.Traffic;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Autoplay;

internal sealed partial class Autoplay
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
        private main_car_ai_script? _car;
        private Path_maker? _lane;
        private int _node;
        private float _driveUntil;
        private bool _ram;
        private SceneObject? _ramTarget;
        private float _slowFor;
        private float _reverseUntil;
        private float _lastNow;
        private bool _stopping;
        private float _healthAtStart;
        private float _driveStarted;
        private Vector3 _walkCheckAt;
        private float _walkCheckTime;
        private readonly List<SceneObject> _cars = new();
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

        public bool Feed(Autoplay autoplay, InputState input, Host host, Scene scene, Player_Tps_Controller player, float now)
        {
            float dt = MathF.Max(0f, now - _lastNow);
            _lastNow = now;
            switch (_step)
            {
                case Step.Idle:
                    if (now < _nextDrive || player.Drive || Player_Tps_Controller.not_allowed_to_walk) return false;
                    // A fight or a run from the police comes first.
                    if (autoplay.State == "Flee" || autoplay.State == "Revive") return false;
                    // Nobody takes a car in the middle of a shoot-out with the police.
                    if (AI_Manager.police_star > five_star_police.secnd_star) return false;
                    if (player.ragdoll_script_functionality != null && player.ragdoll_script_functionality.ragdolled) return false;
                    _car = PickCar(scene, player.Transform.Position, now < _wantDriverUntil);
                    if (_car == null)
                    {
                        _nextDrive = now + 3f;
                        return false;
                    }
                    _step = Step.Approach;
                    _stepUntil = now + 15f;
                    _wantDriverUntil = _car.Driver == null || !_car.Driver.ActiveInHierarchy ? now + WantDriverFor : 0f;
                    _walkCheckAt = player.Transform.Position;
                    _walkCheckTime = now;
                    return Approach(autoplay, input, scene, player, now);
                case Step.Approach:
                    return Approach(autoplay, input, scene, player, now);
                case Step.Entering:
                    // The car blew up on the walk to its door: no drive in a wreck.
                    if (_car == null || !_car.explode_once)
                    {
                        Done(now, 10f);
                        return false;
                    }
                    if (Player_Tps_Controller.switch_camera_towards_car && _car != null && _car.check_player)
                    {
                        _step = Step.Driving;
                        _driveStarted = now;
                        _driveUntil = now + 15f + autoplay.Rng.Range(0f, 15f);
                        _ram = autoplay.Rng.Range(0, 3) == 0;
                        _stopping = false;
                        // A ramming drive ends at its first crash, any other at the first damage: out before it burns.
                        _healthAtStart = _ram ? _car.Car_health - 40f : _car.Car_health;
                        _lane = null;
                        return true;
                    }
                    if (!player.Drive || now > _stepUntil)
                    {
                        // The entry came to nothing (the car left, or the walk was blocked): try again later.
                        if (player.Drive && !Player_Tps_Controller.not_allowed_to_walk) input.MoveStickTouched = true;
                        Done(now, 10f);
                        return !player.Drive;
                    }
                    return true;
                case Step.Driving:
                    if (_car == null || !_car.check_player || !player.Drive)
                    {
                        Done(now, 30f);
                        return false;
                    }
                    // Time to get out, or the car is smoking: stop and leave before it burns.
                    if ((now > _driveUntil || _car.Car_health < _healthAtStart) && !_stopping)
                    {
                        _stopping = true;
                        _driveUntil = MathF.Min(_driveUntil, now);
                    }
                    bool damaged = _car.Car_health < _healthAtStart;
                    // Stopped, or wedged somewhere that never lets it settle: out after a few seconds of braking either way.
                    if (_stopping && (damaged || now > _driveUntil + 4f || Mathx.Flat(_car.car_rigidbody?.Velocity ?? Vector3.Zero).Length() < 1.5f))
                    {
                        _step = Step.Leaving;
                        _stepUntil = now + 8f;
                        _stopping = false;
                    }
                    Drive(autoplay, input, scene, now, dt, now > _driveUntil);
                    return true;
                case Step.Leaving:
                    if (!player.Drive)
                    {
                        Done(now, 25f + autoplay.Rng.Range(0f, 20f));
                        return false;
                    }
                    if (player.car_exit_btn != null && player.car_exit_btn.ActiveInHierarchy && player.car_exit_btn.GetComponent<Button>() is { } exit)
                        Click(input, exit);
                    else if (_car != null && _car.check_player) input.PressButton("Brake");
                    if (now > _stepUntil) Done(now, 40f);
                    return true;
            }
            return false;
        }

        private readonly ButtonClicker _clicker = new(rest: 6, cycle: 14);

        private void Click(InputState input, Button button) => _clicker.Click(input, button);

        private void Done(float now, float wait)
        {
            _step = Step.Idle;
            _nextDrive = now + wait;
            _car = null;
            _ramTarget = null;
        }

        /// <summary>A standing car near by, or a traffic car coming this way along its lane.</summary>
        private main_car_ai_script? PickCar(Scene scene, Vector3 me, bool driverOnly)
        {
            _cars.Clear();
            scene.FindAllWithTag(main_car_ai_script.AiCarsTag, _cars);
            main_car_ai_script? best = null;
            float bestD = 45f;
            for (int i = 0; i < _cars.Count; i++)
            {
                if (_cars[i].Name != "main_body") continue;
                var car = _cars[i].Transform.Parent?.Parent?.Object.GetComponent<main_car_ai_script>();
                if (car == null || !car.Object.ActiveInHierarchy || car.police_car || car.check_player || !car.explode_once) continue;
                if (car.Car_health <= 50f) continue;
                var t = car.Transform;
                var local = t.InverseTransformPoint(me);
                float speed = car.car_rigidbody != null ? car.car_rigidbody.Velocity.Length() : 0f;
                float d = Mathx.FlatDistance(t.Position, me);
                if (d > 40f) continue;
                // A moving car must be coming toward us, close to its line, with room to stop.
                if (speed > 1f && (local.Z < 18f || MathF.Abs(local.X) > 7f)) continue;
                // Prefer traffic with a driver to pull out: it counts as much nearer.
                if (car.Driver != null && car.Driver.ActiveInHierarchy) d *= 0.2f;
                else if (driverOnly && !car.mission_car) continue;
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
        private bool Approach(Autoplay autoplay, InputState input, Scene scene, Player_Tps_Controller player, float now)
        {
            var car = _car;
            if (car == null || !car.Object.ActiveInHierarchy || !car.explode_once || now > _stepUntil)
            {
                Done(now, 4f);
                return false;
            }
            if (player.Drive)
            {
                // The drive button took: hands off the stick, the walk to the door is the game's.
                _step = Step.Entering;
                _stepUntil = now + 15f;
                return true;
            }
            var me = player.Transform.Position;
            float speed = car.car_rigidbody != null ? car.car_rigidbody.Velocity.Length() : 0f;
            if (player.car_drive_btn != null && player.car_drive_btn.ActiveInHierarchy
                && player.object_that_hit != null && player.object_that_hit.Transform.Parent?.Object == car.Object
                && speed < 0.6f && player.car_drive_btn.GetComponent<Button>() is { } drive)
            {
                Click(input, drive);
                return true;
            }
            var t = car.Transform;
            Vector3 goal;
            var local = t.InverseTransformPoint(me);
            if (speed > 1f && !car.mission_car && !car.environment_car)
            {
                // A moving car: step onto its line at the nearest point and wait until it stops for us.
                float ahead = MathF.Max(local.Z, 9f);
                if (local.Z < 8f && MathF.Abs(local.X) > 1.2f)
                {
                    Done(now, 4f); // not in its way in time
                    return false;
                }
                goal = t.TransformPoint(new Vector3(-0.3f, 0f, ahead));
                if (local.Z < 0f)
                {
                    Done(now, 4f); // it has gone past
                    return false;
                }
            }
            else if (local.X > -1.6f && MathF.Abs(local.Z) < 3.2f)
            {
                // Beside or on the far side of a standing car: round its nose or tail to the driver's side.
                goal = t.TransformPoint(new Vector3(-2.6f, 0f, local.Z >= 0f ? 3.4f : -3.4f));
            }
            else
            {
                // A standing car: its door, or the front left corner if that is nearer (in its path and its entry volume).
                goal = local.Z > 2.5f ? t.TransformPoint(new Vector3(-0.6f, 0f, 3.2f)) : t.TransformPoint(new Vector3(-1.9f, 0f, 0.3f));
            }
            float d = Mathx.FlatDistance(me, goal);
            Turn(input, scene, t.Position);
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
                Steer(input, scene, corner);
                if (d > 5f) input.PressButton("Run");
            }
            return true;
        }

        /// <summary>Drives along the nearest lane with the driving buttons; rams a car ahead now and then; backs off when stuck.</summary>
        private void Drive(Autoplay autoplay, InputState input, Scene scene, float now, float dt, bool stopping)
        {
            var car = _car!;
            var t = car.Transform;
            var pos = t.Position;
            if (_lane == null || _lane.optimized_list_of_nodes.Count == 0) PickLane(scene, pos, t.Forward);
            Vector3 goal = pos + t.Forward * 10f;
            // Pulling out: straight on for a moment, looking for a gap, before merging into the lane.
            bool pullingOut = now < _driveStarted + 2.5f;
            if (_lane != null && !pullingOut)
            {
                var nodes = _lane.optimized_list_of_nodes;
                if (_node >= nodes.Count) _node = 0;
                if (Mathx.FlatDistance(nodes[_node].Transform.Position, pos) < 6f) _node = (_node + 1) % nodes.Count;
                goal = nodes[_node].Transform.Position;
            }
            if (_ram && !pullingOut)
            {
                if (_ramTarget == null || !_ramTarget.ActiveInHierarchy || Mathx.FlatDistance(_ramTarget.Transform.Position, pos) > 35f)
                    _ramTarget = CarAhead(scene, car, pos, t.Forward);
                if (_ramTarget != null) goal = _ramTarget.Transform.Position;
            }
            var to = Mathx.Flat(goal - pos);
            float angle = to.LengthSquared() > 1e-4f ? Mathx.SignedAngle(Mathx.Flat(t.Forward), to, Vector3.UnitY) : 0f;
            float speed = MathF.Abs(car.zVel);

            // Stuck against something: back up with the wheel turned the other way.
            _slowFor = speed < 1f && !stopping ? _slowFor + dt : 0f;
            if (_slowFor > 2f)
            {
                _reverseUntil = now + 1.6f;
                _slowFor = 0f;
                _lane = null;
            }
            if (now < _reverseUntil)
            {
                input.PressButton("Brake");
                input.PressButton(angle > 0f ? "Left" : "Right");
                return;
            }
            if (stopping)
            {
                if (car.zVel > 0.5f) input.PressButton("Brake");
                return;
            }
            // A wall close ahead: slow down and turn away from it.
            bool wall = scene.Physics().Raycast(pos + Vector3.UnitY * 0.8f, Mathx.Normalized(Mathx.Flat(t.Forward)), out var wallHit, 4f + speed * 0.8f, 1 << Layers.Buildings);
            // Away from the wall: toward the side its face looks to.
            bool wallRight = wall && Vector3.Dot(wallHit.Normal, t.Right) >= 0f;
            // Cruise like traffic (ramming, a little faster); ease off for bends.
            float cruise = _ram && _ramTarget != null ? 13f : (now < _driveStarted + 4f ? 5f : 8f);
            float bend = MathF.Abs(angle);
            if (wall || (bend > 35f && speed > 5f)) input.PressButton("Brake");
            else if (speed < cruise && bend < 60f) input.PressButton("Race");
            else if (speed < 3f) input.PressButton("Race");
            if (wall) input.PressButton(wallRight ? "Right" : "Left");
            else if (angle > 4f) input.PressButton("Right");
            else if (angle < -4f) input.PressButton("Left");
        }

        private void PickLane(Scene scene, Vector3 pos, Vector3 forward)
        {
            _lane = null;
            var all = scene.AllObjects;
            float best = 30f;
            for (int i = 0; i < all.Count; i++)
            {
                var o = all[i];
                if (o.Layer != Layers.LaneForward && o.Layer != Layers.LaneBackward) continue;
                var path = o.Transform.Parent?.Object.GetComponent<Path_maker>();
                if (path == null) continue;
                var to = o.Transform.Position - pos;
                float d = Mathx.Flat(to).Length();
                if (d >= best || d < 4f || Vector3.Dot(Mathx.Flat(to), Mathx.Flat(forward)) < 0.3f * d) continue;
                best = d;
                _lane = path;
                _node = o.Transform.GetSiblingIndex();
            }
        }

        private SceneObject? CarAhead(Scene scene, main_car_ai_script me, Vector3 pos, Vector3 forward)
        {
            _cars.Clear();
            scene.FindAllWithTag(main_car_ai_script.AiCarsTag, _cars);
            SceneObject? best = null;
            float bestD = 30f;
            for (int i = 0; i < _cars.Count; i++)
            {
                var root = _cars[i].Transform.Parent?.Parent?.Object;
                if (root == null || root == me.Object || !root.ActiveInHierarchy) continue;
                var to = Mathx.Flat(root.Transform.Position - pos);
                float d = to.Length();
                if (d >= bestD || d < 2f || Vector3.Dot(to, Mathx.Flat(forward)) < 0.85f * d) continue;
                bestD = d;
                best = root;
            }
            _cars.Clear();
            return best;
        }
    }
}
