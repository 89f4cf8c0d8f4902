using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.View;
using Layers = OpenCity.Game.View.PlayLayers;

namespace OpenCity.Autoplay;

public sealed partial class Autoplay
{
    /// <summary>
    /// Once in the opening free play, the automatic player shows off the wanted level: armed, it goes on a
    /// short shooting spree (each person shot dead is a crime) until the police want it at two stars, then
    /// runs along the streets while the police cars come after it, and after a while plays on as before.
    /// </summary>
    public sealed class WantedRun : IActivity
    {
        private enum Step { Waiting, Spree, Getaway, Done }

        /// <summary>Seconds into the game scene before the spree (a gun fetched and tried first).</summary>
        public float start_after = 40f;
        /// <summary>Seconds after <see cref="start_after"/> when the spree starts even with no drive done yet.</summary>
        public float latest_after = 60f;
        /// <summary>The spree is given up after this long (nobody about, the gun empty, ...).</summary>
        public float spree_seconds = 45f;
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
        private float _stepSince;
        private float _chasedSince = -1f;
        private float _nextThink;
        private ObjectView _target;
        private Vector3 _goal;
        private float _fireHeld;
        private float _startAt;
        private int _tries;
        private bool _startedOnce;

        public bool Feed(Autoplay autoplay, InputState input, Host host, Scene scene, PlayView view, float now)
        {
            if (scene != _scene)
            {
                _scene = scene;
                _step = Step.Waiting;
                _startAt = now + start_after;
                _target = default;
            }
            var me = view.PlayerPosition;
            int stars = view.WantedStars;
            switch (_step)
            {
                case Step.Waiting:
                    if (now < _startAt || view.Drive || view.Paused || view.AdShowing) return false;
                    // The first drive comes first (a car taken and left), unless it is long in coming.
                    if (!_startedOnce && view.CarExits < 1 && now < _startAt + latest_after) return false;
                    if (autoplay.Activity<CarDrive>() is { Busy: true }) return false;
                    if (view.Ragdolled) return false;
                    if (stars >= 2)
                    {
                        Enter(Step.Getaway, now);
                        PickGetaway(autoplay, scene, view, me);
                        return false;
                    }
                    if (!Armed(view)) return false;
                    Enter(Step.Spree, now);
                    return Spree(autoplay, input, host, scene, view, me, now);
                case Step.Spree:
                    if (stars >= 2)
                    {
                        Enter(Step.Getaway, now);
                        PickGetaway(autoplay, scene, view, me);
                        return Getaway(autoplay, input, scene, view, me, now);
                    }
                    // Nothing to shoot with, nobody comes near, or the police lost interest before the second
                    // star: back to playing as before, and another try a little later.
                    if (!Armed(view) || view.Drive || now - _stepSince > spree_seconds)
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
                    return Spree(autoplay, input, host, scene, view, me, now);
                case Step.Getaway:
                    if (view.Drive || stars == 0 || now - _stepSince > getaway_seconds
                        || (_chasedSince >= 0f && now - _chasedSince > chased_seconds))
                    {
                        Enter(Step.Done, now);
                        return false;
                    }
                    return Getaway(autoplay, input, scene, view, me, now);
            }
            return false;
        }

        private void Enter(Step step, float now)
        {
            _step = step;
            _stepSince = now;
            _chasedSince = -1f;
            _target = default;
            _nextThink = 0f;
            _fireHeld = 0f;
        }

        private static bool Armed(PlayView view) =>
            view.GunInHand != null && (view.BulletsInClip > 0 || view.BulletsInReserve > 0);

        /// <summary>Closes in on the nearest person in sight and shoots once the crosshair is on them.</summary>
        private bool Spree(Autoplay autoplay, InputState input, Host host, Scene scene, PlayView view, Vector3 me, float now)
        {
            if (now >= _nextThink || _target.IsNone || !_target.Active || Dead(_target))
            {
                _nextThink = now + 0.5f;
                var next = autoplay.NearestPerson(scene, view, me, reach);
                if (!next.IsNone) _target = next;
                else if (!_target.IsNone && (!_target.Active || Dead(_target))) _target = default;
            }
            if (_target.IsNone)
            {
                // Nobody in sight: walk on along the sidewalks until someone is.
                if (!autoplay._hasGoal || Mathx.FlatDistance(me, autoplay._goal) < 2f) autoplay.PickWalk(scene, me);
                Walk(autoplay, input, scene, view, me, autoplay._goal, now, run: false, turn: true);
                return true;
            }
            var at = _target.Position;
            float d = Mathx.FlatDistance(me, at);
            const float range = 12f;
            if (d > range) Walk(autoplay, input, scene, view, me, at, now, run: d > 18f, turn: false);
            Turn(input, scene, view, at);
            float err = MathF.Abs(YawError(scene, at));
            float allowed = MathF.Max(1.2f, MathF.Atan2(0.3f, MathF.Max(d, 0.5f)) * Mathx.Rad2Deg);
            bool fire = d <= range + 0.5f && err < allowed && !CarInTheLineOfFire(scene, me, at);
            // Bursts, so the gun goes through its reloads like a person's.
            fire = Burst(fire, ref _fireHeld, host.Clock.UnscaledDeltaTime);
            if (fire) input.ActionStickTouched = true;
            return true;
        }

        /// <summary>Runs along the streets away from where the crimes were, a new corner each time one is reached.</summary>
        private bool Getaway(Autoplay autoplay, InputState input, Scene scene, PlayView view, Vector3 me, float now)
        {
            if (_chasedSince < 0f && view.PoliceCarsChasing > 0) _chasedSince = now;
            if (Mathx.FlatDistance(me, _goal) < 3f) PickGetaway(autoplay, scene, view, me);
            Walk(autoplay, input, scene, view, me, _goal, now, run: true, turn: true);
            return true;
        }

        private void PickGetaway(Autoplay autoplay, Scene scene, PlayView view, Vector3 me)
        {
            // A sidewalk node well away, away from the nearest officer when one is near.
            var cop = autoplay.Nearest(view, Things.Police, me, 30f);
            var away = !cop.IsNone ? Mathx.Normalized(Mathx.Flat(me - cop.Position)) : Vector3.Zero;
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

        private static void Walk(Autoplay autoplay, InputState input, Scene scene, PlayView view, Vector3 me, Vector3 goal, float now, bool run, bool turn)
        {
            var corner = autoplay.NextCorner(scene, me, goal, now);
            if (turn) Turn(input, scene, view, corner);
            if (Mathx.FlatDistance(me, corner) > 0.5f) Steer(input, scene, view, corner);
            if (run) input.PressButton("Run");
        }
    }
}
