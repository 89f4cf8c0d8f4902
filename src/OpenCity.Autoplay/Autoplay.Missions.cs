using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.View;
using Layers = OpenCity.Game.View.PlayLayers;

namespace OpenCity.Autoplay;

public sealed partial class Autoplay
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
        public float FreePlaySeconds = 30f;
        /// <summary>Seconds of free play when the game scene starts.</summary>
        public float FirstFreePlaySeconds = 180f;

        private Scene? _scene;
        private readonly List<DialogueView> _zones = new();
        private float _freeUntil;
        private long _passedSeen;
        private Vector3 _lastPos;
        private float _lastCheck;
        private float _still;
        private Vector3 _detour;
        private float _detourUntil;

        public bool Feed(Autoplay autoplay, InputState input, Host host, Scene scene, PlayView view, float now)
        {
            if (scene != _scene)
            {
                _scene = scene;
                // A look around the city first, as before there were missions.
                _freeUntil = now + FirstFreePlaySeconds;
                _passedSeen = view.MissionsPassed;
            }
            if (!view.HasMissions) return false;

            // The passed panel: read it, then Continue.
            if (view.MissionPassedShown)
            {
                var cont = view.Button(UiButton.MissionContinue);
                if (!cont.IsNone) Click(input, cont);
                return true;
            }
            // A dialogue: wait for the line, then the button.
            if (DialogueShown(view, out var shown))
            {
                var btn = shown.Button;
                if (btn.Shown) Click(input, btn);
                return true;
            }

            long passed = view.MissionsPassed;
            if (passed != _passedSeen)
            {
                _passedSeen = passed;
                _freeUntil = now + FreePlaySeconds;
            }
            if (now < _freeUntil) return false;
            // A drive under way is finished first.
            if (autoplay.Activity<CarDrive>() is { Busy: true }) return false;
            if (!_triedGun && TryTheGun(autoplay, input, scene, view, now, host.Clock.UnscaledDeltaTime)) return true;
            // The jobs want a loaded gun: without one the player plays as before (fetches one, or fights with its fists).
            bool armed = view.GunInHand != null && (view.BulletsInClip > 0 || view.BulletsInReserve > 0);
            if (!armed) return false;
            if (!view.HasMission) return false;

            var me = view.PlayerPosition;
            var dest = view.Destination;
            // Still sitting in a car from a drive, and the mission is on foot: get out.
            if (view.Drive && !(!dest.IsNone && dest.WantsCar))
            {
                if (view.Button(UiButton.CarExit) is { IsNone: false } exit)
                {
                    Click(input, exit);
                    return true;
                }
                return false;
            }
            Vector3 goal;
            if (dest.Active)
            {
                // A marked enemy: close in, then the usual fighting takes over.
                if (dest.IsPerson)
                {
                    if (dest.PersonHealth <= 0) return false;
                    if (Mathx.FlatDistance(me, dest.Position) < 16f && CanSee(scene, me, dest.Position))
                    {
                        Attack(autoplay, input, scene, view, me, dest.Position, now);
                        return true;
                    }
                }
                // A car to take: driving is the cars' business; until the player sits in one, play on.
                else if (dest.IsCar && !view.SeatedInCar) return false;
                goal = dest.Position;
                if (dest.IsMissionGun)
                {
                    // The mission gun is taken on contact: walk right through it.
                    if (Mathx.FlatDistance(me, goal) < 1.2f) goal += Rotations.Forward(view.PlayerRotation);
                }
                // Arrived at a place that is not a dialogue (a hideout, a yard): whatever happens there is a fight.
                else if (Mathx.FlatDistance(me, goal) < 3f && !dest.IsDialogue) return false;
            }
            else
            {
                if (!NearestZone(view, me, out var zone)) return false;
                goal = zone.Position;
            }
            WalkTo(autoplay, input, scene, view, me, goal, now);
            return true;
        }

        private bool _triedGun;
        private ObjectView _pickUp;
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
        private bool TryTheGun(Autoplay autoplay, InputState input, Scene scene, PlayView view, float now, float dt)
        {
            var me = view.PlayerPosition;
            if (view.GunInHand == null)
            {
                if (!_pickUp.Active) _pickUp = autoplay.NearestPickup(view, me, 40f, null);
                if (_pickUp.IsNone)
                {
                    _triedGun = true;
                    return false;
                }
                var at = _pickUp.Position;
                // Walk through it: the pick-up is taken on contact.
                if (Mathx.FlatDistance(me, at) < 1.2f) at += Rotations.Forward(view.PlayerRotation);
                WalkTo(autoplay, input, scene, view, me, at, now);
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
            var aim = _wall ?? me + Rotations.Forward(view.PlayerRotation) * 6f;
            Turn(input, scene, view, aim);
            if (MathF.Abs(YawError(scene, aim)) < 10f && !PersonInLine(scene, me, aim) && !CarInTheLineOfFire(scene, me, aim))
            {
                _burst += dt;
                input.ActionStickTouched = true;
                if (_burst > 1f) _triedGun = true;
            }
            return true;
        }

        /// <summary>Closes in on a marked enemy and shoots (or punches) once the crosshair is on them.</summary>
        private void Attack(Autoplay autoplay, InputState input, Scene scene, PlayView view, Vector3 me, Vector3 at, float now)
        {
            float d = Mathx.FlatDistance(me, at);
            bool gun = view.GunInHand != null && (view.BulletsInClip > 0 || view.BulletsInReserve > 0);
            float reach = gun ? 12f : 1.3f;
            if (d > reach) WalkTo(autoplay, input, scene, view, me, at, now);
            Turn(input, scene, view, at);
            float err = MathF.Abs(YawError(scene, at));
            float allowed = gun ? MathF.Max(1.2f, MathF.Atan2(0.3f, MathF.Max(d, 0.5f)) * Mathx.Rad2Deg) : 35f;
            if (d <= reach + 0.5f && err < allowed && !(gun && CarInTheLineOfFire(scene, me, at))) input.ActionStickTouched = true;
        }

        private void WalkTo(Autoplay autoplay, InputState input, Scene scene, PlayView view, Vector3 me, Vector3 goal, float now)
        {
            // Stuck on a corner: step aside for a moment, then take the path again.
            var corner = now < _detourUntil ? _detour : autoplay.NextCorner(scene, me, goal, now);
            Turn(input, scene, view, corner);
            if (Mathx.FlatDistance(me, corner) > 0.3f) Steer(input, scene, view, corner);
            if (Mathx.FlatDistance(me, goal) > 10f) input.PressButton("Run");
            // Less than half a metre in a second and a bit (a lamp post, a bench, a person the path
            // does not know): jump and step to one side, the other side the next time.
            if (now - _lastCheck > 0.5f || Vector3.Distance(_lastPos, me) >= 0.5f)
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
                var ahead = Mathx.Normalized(Mathx.Flat(corner - me));
                if (ahead == Vector3.Zero) ahead = Rotations.Forward(view.PlayerRotation);
                var side = new Vector3(ahead.Z, 0f, -ahead.X) * _side;
                _detour = me + (side * 2.5f - ahead);
                _detourUntil = now + 1f;
            }
        }

        private float _side = 1f;

        /// <summary>The dialogue zone playing a stage now, if any.</summary>
        private bool DialogueShown(PlayView view, out DialogueView shown)
        {
            shown = default;
            _zones.Clear();
            if (!view.MissionDialogues(_zones)) return false;
            for (int i = 0; i < _zones.Count; i++)
                if (_zones[i].Playing)
                {
                    shown = _zones[i];
                    return true;
                }
            return false;
        }

        /// <summary>The nearest dialogue zone of the mission that still has a stage to play.</summary>
        private bool NearestZone(PlayView view, Vector3 me, out DialogueView best)
        {
            best = default;
            if (!view.MissionShown) return false;
            _zones.Clear();
            view.MissionDialogues(_zones);
            bool found = false;
            float bestD = float.MaxValue;
            for (int i = 0; i < _zones.Count; i++)
            {
                var z = _zones[i];
                if (!z.Enabled || !z.HasOpenStage) continue;
                float d = Vector3.Distance(me, z.Position);
                if (d < bestD)
                {
                    bestD = d;
                    best = z;
                    found = true;
                }
            }
            return found;
        }

        private readonly ButtonClicker _clicker = new(rest: 20, cycle: 30);

        private void Click(InputState input, ButtonView button) => _clicker.Click(input, button);
    }
}
