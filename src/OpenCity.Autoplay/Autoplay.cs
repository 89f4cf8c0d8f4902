using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.View;
using Layers = OpenCity.Game.View.PlayLayers;

namespace OpenCity.Autoplay;

/// <summary>
/// The automatic player: a script that plays the game through the same virtual input a person uses.
/// It walks the sidewalks, picks up a gun, shoots or punches the nearest person in reach, runs from the
/// police when wanted, pays to revive when dead, and keeps going. It is the demo, the soak test and the
/// benchmark load; with the same seed a headless run repeats exactly.
/// </summary>
public sealed partial class Autoplay : IInputSource
{
    private enum Mode { Wander, FetchGun, Fight, Flee, Revive }

    private readonly Rng _rng;
    private PlayView _view = null!;
    private readonly List<ObjectView> _scratch = new();
    private readonly List<Collider> _hits = new();
    private Mode _mode;
    private Vector3 _goal;
    private bool _hasGoal;
    private ObjectView _target;
    private float _modeUntil;
    private float _nextThink;
    private Vector3 _lastPos;
    private float _lastMoveCheck;
    private float _stuckFor;
    private readonly ButtonClicker _presser = new(rest: 30, cycle: 40);
    private float _fireHeld;
    private float _nextPickupSearch;
    private Scene? _scene;

    /// <summary>
    /// Longer things the automatic player does now and then (a drive, a visit to the market, a mission
    /// step). The first one that is running, or that wants to start, takes the controls for the frame;
    /// while none does, the player walks, fetches guns and fights as below.
    /// </summary>
    public interface IActivity
    {
        /// <summary>Feeds this frame's input and returns true while the activity holds the controls.</summary>
        bool Feed(Autoplay autoplay, InputState input, Host host, Scene scene, PlayView view, float now);
    }

    private readonly List<IActivity> _activities = new();

    public Autoplay(int seed) => _rng = new Rng(seed);

    /// <summary>What the automatic player knows of the game.</summary>
    public PlayView View => _view;

    /// <summary>Random numbers of the automatic player's own (seeded, so runs repeat).</summary>
    public Rng Rng => _rng;

    /// <summary>Adds an activity; earlier ones get the first say each frame.</summary>
    public void AddActivity(IActivity activity) => _activities.Add(activity);

    /// <summary>The first activity of a kind, if the automatic player has one.</summary>
    public T? Activity<T>() where T : class, IActivity
    {
        for (int i = 0; i < _activities.Count; i++)
            if (_activities[i] is T t) return t;
        return null;
    }

    /// <summary>Mode name for the heads-up display and tests.</summary>
    public string State => _mode.ToString();

    public static Autoplay Attach(Host host)
    {
        var a = new Autoplay(host.Random.Range(1, int.MaxValue)) { _view = new PlayView(host) };
        a.AddActivity(new ShopTrip());
        a.AddActivity(new ToFists());
        a.AddActivity(new MissionsActivity());
        a.AddActivity(new WantedRun());
        a.AddActivity(new CarDrive());
        host.AddInputSource(a);
        host.Log.Info("autoplay: the automatic player is driving");
        return a;
    }

    public void Feed(InputState input, Host host)
    {
        if (FeedPlay(input, host)) Unstick(input, host);
    }

    /// <summary>Feeds the frame's input; true when the player is up in the game scene and was given it.</summary>
    private bool FeedPlay(InputState input, Host host)
    {
        var scene = host.ActiveScene;
        if (scene == null) return false;
        var view = _view;
        // A full-screen ad holds the game: wait for its close button and press it, as a person would.
        if (view.AdShowing)
        {
            CloseAd(input, view);
            return false;
        }
        if (view.OnMenu)
        {
            // On the main menu: press Play.
            if (_playButton.IsNone) _playButton = view.Button(UiButton.Play);
            if (!_playButton.IsNone) Press(input, _playButton);
            return false;
        }
        _playButton = default;
        if (!view.PlayerUp) return false;
        if (scene != _scene)
        {
            _scene = scene;
            _hasGoal = false;
            _target = default;
            _mode = Mode.Wander;
        }
        float now = host.Clock.Time;
        var me = view.PlayerPosition;

        // Dead: press the revive button the player can afford, like a person would, with the pointer.
        if (view.LosePanelShown)
        {
            _mode = Mode.Revive;
            Revive(input, view);
            return false;
        }
        if (_mode == Mode.Revive) _mode = Mode.Wander;
        _presser.Restart();

        for (int i = 0; i < _activities.Count; i++)
            if (_activities[i].Feed(this, input, host, scene, view, now)) return true;

        if (now >= _nextThink)
        {
            _nextThink = now + 0.25f;
            Think(scene, view, me, now);
        }

        Vector3 moveTo = me;
        bool move = false, run = false, fire = false;
        Vector3 faceTo = me + Rotations.Forward(view.PlayerRotation);
        switch (_mode)
        {
            case Mode.Fight when _target.Active:
            {
                var tp = _target.Position;
                float d = Mathx.FlatDistance(me, tp);
                faceTo = tp;
                bool gun = view.GunInHand != null;
                float reach = gun ? 14f : 1.4f;
                if (d > reach)
                {
                    moveTo = tp;
                    move = true;
                    run = d > 8f;
                }
                float err = MathF.Abs(YawError(scene, tp));
                // A gun needs the crosshair on the body: about a third of a metre either side at that distance.
                float allowed = gun ? MathF.Max(1.2f, MathF.Atan2(0.3f, MathF.Max(d, 0.5f)) * Mathx.Rad2Deg) : 35f;
                fire = d <= reach + 0.5f && err < allowed && !(gun && CarInTheLineOfFire(scene, me, tp));
                break;
            }
            case Mode.FetchGun when _target.Active:
                moveTo = _target.Position;
                if (Mathx.FlatDistance(me, moveTo) < 1.2f) moveTo += Rotations.Forward(view.PlayerRotation); // walk through it
                faceTo = moveTo;
                move = true;
                run = Mathx.FlatDistance(me, moveTo) > 6f;
                break;
            case Mode.Flee:
                moveTo = _goal;
                faceTo = _goal;
                move = true;
                run = true;
                break;
            default:
                if (_hasGoal)
                {
                    moveTo = _goal;
                    faceTo = _goal;
                    move = true;
                }
                break;
        }

        // Hold fire in bursts so the gun cycles through its reloads like a person's would.
        fire = Burst(fire, ref _fireHeld, host.Clock.UnscaledDeltaTime);

        if (move) moveTo = NextCorner(scene, me, moveTo, now);
        // Getting round whatever it walked into: a few steps to one side.
        if (move && now < _sidestepUntil) moveTo = _sidestepTo;
        if (_mode == Mode.Wander || _mode == Mode.Flee || _mode == Mode.FetchGun) faceTo = moveTo;
        Turn(input, scene, view, faceTo);
        if (move && Mathx.FlatDistance(me, moveTo) > 0.8f) Steer(input, scene, view, moveTo);
        if (run) input.PressButton("Run");
        if (fire) input.ActionStickTouched = true;

        // Stuck against something (a person in the way, a prop): jump, step aside, then pick somewhere else to go.
        float dt = now - _lastMoveCheck;
        _lastMoveCheck = now;
        if (!move || Mathx.FlatDistance(_lastPos, me) >= 0.5f)
        {
            _lastPos = me;
            _stuckFor = 0f;
        }
        else _stuckFor += dt;
        if (_stuckFor > 1.2f)
        {
            input.PressButton("Jump");
            _sideSign = -_sideSign;
            var right = Rotations.Forward(view.PlayerRotation);
            right = new Vector3(right.Z, 0f, -right.X) * _sideSign;
            _sidestepTo = me + right * 3f;
            _sidestepUntil = now + 1f;
            _hasGoal = false;
            if (_mode != Mode.Fight) _mode = Mode.Wander;
            _target = default;
            _stuckFor = 0f;
            _lastPos = me;
        }
        return true;
    }

    private Vector3 _sidestepTo;
    private float _sidestepUntil = -1f;
    private float _sideSign = 1f;

    private void Think(Scene scene, PlayView view, Vector3 me, float now)
    {
        // Wanted and the police close: run for a while.
        int stars = view.PopulationUp ? view.WantedStars : 0;
        if (_mode == Mode.Flee && now < _modeUntil) return;
        if (stars >= 2 && view.Health < 60f)
        {
            var cop = Nearest(view, Things.Police, me, 25f);
            if (cop.IsNone) cop = Nearest(view, Things.Army, me, 25f);
            if (!cop.IsNone)
            {
                var away = Mathx.Normalized(Mathx.Flat(me - cop.Position));
                if (away == Vector3.Zero) away = Vector3.UnitX;
                _goal = me + away * 40f;
                _mode = Mode.Flee;
                _modeUntil = now + 6f;
                return;
            }
        }

        // No gun yet, or the gun is empty: fetch the nearest pick-up of another gun.
        bool empty = view.GunInHand != null && view.BulletsInClip <= 0 && view.BulletsInReserve <= 0;
        bool wantGun = view.GunInHand == null || empty;
        if (wantGun && now >= _nextPickupSearch)
        {
            _nextPickupSearch = now + 2f;
            var pick = NearestPickup(view, me, 120f, view.GunInHand);
            if (!pick.IsNone)
            {
                _target = pick;
                _mode = Mode.FetchGun;
                return;
            }
        }
        if (_mode == Mode.FetchGun && _target.Active && wantGun) return;
        if (empty)
        {
            // Nothing to shoot with: keep walking.
            _mode = Mode.Wander;
            _target = default;
            if (!_hasGoal || Mathx.FlatDistance(me, _goal) < 2f) PickWalk(scene, me);
            return;
        }

        // Someone in reach: fight them.
        var person = NearestPerson(scene, view, me, 22f);
        if (!person.IsNone)
        {
            _target = person;
            _mode = Mode.Fight;
            return;
        }

        _mode = Mode.Wander;
        _target = default;
        if (!_hasGoal || Mathx.FlatDistance(me, _goal) < 2f) PickWalk(scene, me);
    }

    private readonly List<Vector3> _corners = new();
    private Vector3 _pathGoal;
    private float _pathAt = -10f;
    private int _corner;

    /// <summary>Where to head now: the next corner of a navigation path to the goal (re-planned now and then).</summary>
    private Vector3 NextCorner(Scene scene, Vector3 me, Vector3 goal, float now)
    {
        var nav = scene.Navigation();
        if (!nav.IsBaked) return goal;
        if (now - _pathAt > 1.5f || Mathx.FlatDistance(goal, _pathGoal) > 2f)
        {
            _pathAt = now;
            _pathGoal = goal;
            _corners.Clear();
            _corner = 0;
            if (!nav.CalculatePath(me, goal, NavAreas.AllAreas, _corners) && _corners.Count == 0) return goal;
        }
        while (_corner < _corners.Count - 1 && Mathx.FlatDistance(me, _corners[_corner]) < 1.2f) _corner++;
        return _corner < _corners.Count ? _corners[_corner] : goal;
    }

    private void PickWalk(Scene scene, Vector3 me)
    {
        // The next sidewalk node a little way ahead, else a random spot nearby.
        _hits.Clear();
        scene.Physics().OverlapSphere(me, 45f, _hits, 1 << Layers.PedestrianPath, QueryTriggers.Collide);
        if (_hits.Count > 0)
        {
            for (int tries = 0; tries < 6; tries++)
            {
                var c = _hits[_rng.Range(0, _hits.Count)];
                var p = c.Transform.Position;
                float d = Mathx.FlatDistance(me, p);
                if (d < 10f) continue;
                _goal = p;
                _hasGoal = true;
                return;
            }
        }
        var r = _rng.InsideUnitCircle * 30f;
        _goal = me + new Vector3(r.X, 0, r.Y);
        _hasGoal = true;
    }

    private ObjectView Nearest(PlayView view, Things kind, Vector3 me, float within)
    {
        _scratch.Clear();
        view.FindAll(kind, _scratch);
        ObjectView best = default;
        float bestD = within;
        for (int i = 0; i < _scratch.Count; i++)
        {
            float d = Vector3.Distance(_scratch[i].Position, me);
            if (d < bestD)
            {
                bestD = d;
                best = _scratch[i];
            }
        }
        return best;
    }

    private ObjectView NearestPickup(PlayView view, Vector3 me, float within, string? notThis)
    {
        ObjectView best = default;
        float bestD = within;
        for (int k = 0; k < 2; k++)
        {
            _scratch.Clear();
            view.FindAll(k == 0 ? Things.GunPickups : Things.RiflePickups, _scratch);
            for (int i = 0; i < _scratch.Count; i++)
            {
                var o = _scratch[i];
                if (notThis != null && o.Name == notThis) continue;
                // A gun that does more harm over its rounds is worth a few more steps.
                float d = Vector3.Distance(o.Position, me) - GunWorth(view, o.Name);
                if (d < bestD)
                {
                    bestD = d;
                    best = o;
                }
            }
        }
        return best;
    }

    /// <summary>Metres of extra walk a gun is worth: its reserve times its damage, scaled.</summary>
    private static float GunWorth(PlayView view, string name)
    {
        for (int i = 0, n = view.GunCount; i < n; i++)
        {
            var g = view.Gun(i);
            if (!g.IsNone && g.Name == name) return Mathx.Clamp(g.TotalBullets * (float)g.Damage / 400f, 0f, 30f);
        }
        return 0f;
    }

    private static readonly Things[] PersonKinds = { Things.Civilians, Things.Gangsters, Things.Police, Things.Army };

    /// <summary>Fire held for 2.5 s, then let go for half a second: bursts, as a person fires through the reloads.</summary>
    private static bool Burst(bool fire, ref float held, float dt)
    {
        if (!fire)
        {
            held = 0f;
            return false;
        }
        held += dt;
        if (held <= 2.5f) return true;
        if (held > 3f) held = 0f;
        return false;
    }

    /// <summary>The nearest living person of any kind within <paramref name="within"/> metres, in sight unless <paramref name="seenOrNot"/>.</summary>
    private ObjectView NearestPerson(Scene scene, PlayView view, Vector3 me, float within, bool seenOrNot = false)
    {
        ObjectView best = default;
        float bestD = within;
        foreach (var kind in PersonKinds)
        {
            _scratch.Clear();
            view.FindAll(kind, _scratch);
            for (int i = 0; i < _scratch.Count; i++)
            {
                var o = _scratch[i];
                if (o.Dead) continue;
                float d = Vector3.Distance(o.Position, me);
                if (d < bestD && (seenOrNot || CanSee(scene, me, o.Position)))
                {
                    bestD = d;
                    best = o;
                }
            }
        }
        return best;
    }

    private const int WallMask = (1 << Layers.Buildings) | (1 << Layers.Default) | (1 << Layers.Ground);
    private const int ShotMask = (1 << Layers.Vehicle) | (1 << Layers.FiveStarCop) | (1 << Layers.Enemy) | (1 << Layers.Buildings) | (1 << Layers.Default);

    /// <summary>
    /// The gun's ray (from the camera through the crosshair) meets a car close enough to the player that its
    /// blast (15 m) would reach it: the shots would go into the car, and the player would blow itself up.
    /// </summary>
    private static bool CarInTheLineOfFire(Scene scene, Vector3 me, Vector3 them)
    {
        var cam = scene.MainCamera;
        if (cam == null) return false;
        var from = cam.Transform.Position;
        float reach = Vector3.Distance(from, them) + 3f;
        return scene.Physics().Raycast(from, cam.Transform.Forward, out var hit, reach, ShotMask)
            && (hit.Collider.Object.Layer == Layers.Vehicle || hit.Collider.Object.Layer == Layers.FiveStarCop)
            && Vector3.Distance(hit.Point, me) < 17f;
    }

    /// <summary>Nothing solid between the player's eyes and the person's chest.</summary>
    private static bool CanSee(Scene scene, Vector3 me, Vector3 them)
    {
        var eye = me + new Vector3(0, 1.6f, 0);
        var chest = them + new Vector3(0, 1.2f, 0);
        var d = chest - eye;
        float len = d.Length();
        if (len < 0.5f) return true;
        return !scene.Physics().Raycast(eye, d / len, out _, len - 0.3f, WallMask);
    }

    private static float YawError(Scene scene, Vector3 target)
    {
        var cam = scene.MainCamera;
        if (cam == null) return 0f;
        var f = Mathx.Flat(cam.Transform.Forward);
        var d = Mathx.Flat(target - cam.Transform.Position);
        if (f.LengthSquared() < 1e-6f || d.LengthSquared() < 1e-6f) return 0f;
        return Mathx.SignedAngle(f, d, Vector3.UnitY);
    }

    private static void Turn(InputState input, Scene scene, PlayView view, Vector3 target)
    {
        Pitch(input, scene, view, target);
        float err = YawError(scene, target);
        // The rig turns by Mouse X times its turn speed each frame: ask for a fraction of the error.
        float turn = view.CameraTurnSpeed ?? 1.5f;
        if (turn <= 0f) turn = 1.5f;
        float x = Mathx.Clamp(err * 0.25f / turn, -8f, 8f);
        if (MathF.Abs(err) > 1f) input.AddAxis("Mouse X", x);
    }

    /// <summary>Tilts the view so the crosshair sits on a person's chest (or a little below the horizon when walking).</summary>
    private static void Pitch(InputState input, Scene scene, PlayView view, Vector3 target)
    {
        var cam = scene.MainCamera;
        if (cam == null) return;
        var f = cam.Transform.Forward;
        float current = MathF.Asin(Mathx.Clamp(-f.Y, -1f, 1f)) * Mathx.Rad2Deg; // positive looks down
        var from = cam.Transform.Position;
        float flat = Mathx.FlatDistance(from, target);
        float wanted = flat < 0.5f ? 8f : MathF.Atan2(from.Y - (target.Y + 1.15f), flat) * Mathx.Rad2Deg;
        wanted = Mathx.Clamp(wanted, -10f, 35f);
        float err = wanted - current;
        float turn = view.CameraTurnSpeed ?? 1.5f;
        if (turn <= 0f) turn = 1.5f;
        if (MathF.Abs(err) > 0.3f) input.AddAxis("Mouse Y", Mathx.Clamp(-err * 0.25f / turn, -6f, 6f));
    }

    private static void Steer(InputState input, Scene scene, PlayView view, Vector3 target)
    {
        var cam = scene.MainCamera;
        var d = Mathx.Normalized(Mathx.Flat(target - view.PlayerPosition));
        Vector3 f = Vector3.UnitZ, r = Vector3.UnitX;
        if (cam != null)
        {
            f = Mathx.Normalized(Mathx.Flat(cam.Transform.Forward));
            r = Mathx.Normalized(Mathx.Flat(cam.Transform.Right));
        }
        input.AddAxis("Horizontal", Vector3.Dot(d, r));
        input.AddAxis("Vertical", Vector3.Dot(d, f));
        input.MoveStickTouched = true;
    }

    private ButtonView _playButton;

    private void Revive(InputState input, PlayView view)
    {
        var money = view.Button(UiButton.ReviveWithMoney);
        var button = money.Pressable ? money : view.Button(UiButton.ReviveWithVideo);
        if (!button.Pressable) return;
        Press(input, button);
    }

    private readonly ButtonClicker _adCloser = new(rest: 30, cycle: 40);

    private void CloseAd(InputState input, PlayView view)
    {
        if (!view.AdCanClose) return;
        var close = view.Button(UiButton.AdClose);
        if (close.Shown) _adCloser.Click(input, close);
    }

    /// <summary>Moves the pointer onto a button, waits a moment as a person would, presses and lets go.</summary>
    private void Press(InputState input, ButtonView button)
    {
        _presser.Click(input, button);
    }
}
