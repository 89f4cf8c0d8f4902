using OpenCity.Engine;
using OpenCity.Game.View;

namespace OpenCity.Autoplay;

public sealed partial class Autoplay
{
    /// <summary>
    /// Out of rounds with no gun to pick up within reach: the automatic player does what a person would,
    /// opens the HUD's quick weapon panel with the pointer and takes its best combo (the fists when it owns
    /// none), then fights on with its hands. A gun bought or picked up later takes over again.
    /// </summary>
    public sealed class ToFists : IActivity
    {
        /// <summary>The run statistic: how often the automatic player put an empty gun away for its fists.</summary>
        public const string SwitchStat = "autoplay_melee_switches";

        private enum Stage { Idle, Opening, Choosing }

        /// <summary>Seconds between looks at the gun in hand.</summary>
        public float look_every = 1f;
        /// <summary>How far a pick-up may be and still be worth walking to instead.</summary>
        public float pickup_reach = 120f;

        private Stage _stage;
        private float _nextLook, _stageSince;
        private Scene? _scene;
        private readonly ButtonClicker _clicker = new(rest: 12, cycle: 30);

        public bool Feed(Autoplay autoplay, InputState input, Host host, Scene scene, PlayView view, float now)
        {
            if (scene != _scene)
            {
                _scene = scene;
                _stage = Stage.Idle;
                _nextLook = now + look_every;
                _clicker.Forget();
            }
            switch (_stage)
            {
                case Stage.Idle:
                    if (now < _nextLook) return false;
                    _nextLook = now + look_every;
                    if (!OutOfRounds(view) || view.Drive || view.Paused || view.AdShowing) return false;
                    if (!autoplay.NearestPickup(view, view.PlayerPosition, pickup_reach, view.GunInHand).IsNone) return false;
                    Enter(Stage.Opening, now);
                    return true;

                case Stage.Opening:
                    if (view.QuickWeaponsOpen)
                    {
                        Enter(Stage.Choosing, now);
                        return true;
                    }
                    if (now - _stageSince > 5f) return GiveUp(now);
                    var weapons = view.Button(UiButton.HudWeapons);
                    if (!weapons.Shown) return GiveUp(now);
                    Click(input, weapons);
                    return true;

                case Stage.Choosing:
                    // The panel closes itself once a combo is taken.
                    if (!view.QuickWeaponsOpen || view.GunInHand == null)
                    {
                        if (view.GunInHand == null) host.Stats.Count(SwitchStat);
                        _stage = Stage.Idle;
                        _clicker.Forget();
                        return false;
                    }
                    if (now - _stageSince > 5f) return GiveUp(now);
                    var combo = Pressable(view.Button(UiButton.QuickCombo3));
                    if (combo.IsNone) combo = Pressable(view.Button(UiButton.QuickCombo2));
                    if (combo.IsNone) combo = Pressable(view.Button(UiButton.QuickFists));
                    if (combo.IsNone) return GiveUp(now);
                    Click(input, combo);
                    return true;
            }
            return false;
        }

        /// <summary>A gun in hand with nothing in the magazine and nothing in reserve.</summary>
        private static bool OutOfRounds(PlayView view) =>
            view.GunInHand != null && view.BulletsInClip <= 0 && view.BulletsInReserve <= 0;

        private void Enter(Stage s, float now)
        {
            _stage = s;
            _stageSince = now;
            _clicker.Forget();
        }

        private bool GiveUp(float now)
        {
            _stage = Stage.Idle;
            _nextLook = now + 10f;
            _clicker.Forget();
            return false;
        }

        private static ButtonView Pressable(ButtonView b) => b.Pressable ? b : default;

        private void Click(InputState input, ButtonView b) => _clicker.Click(input, b);
    }
}
