using OpenCity.Engine;
using OpenCity.Game.Flow;
using OpenCity.Game.Player;

namespace OpenCity.Game.Autoplay;

internal sealed partial class Autoplay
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

        public bool Feed(Autoplay autoplay, InputState input, Host host, Scene scene, Player_Tps_Controller player, float now)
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
                    if (!OutOfRounds(player) || player.Drive || Pause_functionality.pause || host.Ads.Showing != null) return false;
                    if (autoplay.NearestPickup(scene, player.Transform.Position, pickup_reach, player.gun_name_selected, player) != null) return false;
                    Enter(Stage.Opening, now);
                    return true;

                case Stage.Opening:
                    var panel = player.instant_action_gun_combo_panel;
                    if (panel != null && panel.ActiveInHierarchy)
                    {
                        Enter(Stage.Choosing, now);
                        return true;
                    }
                    if (now - _stageSince > 5f) return GiveUp(now);
                    var weapons = FindButton(scene, WeaponsButton);
                    if (weapons == null || !weapons.IsActiveAndEnabled) return GiveUp(now);
                    Click(input, weapons);
                    return true;

                case Stage.Choosing:
                    // The panel closes itself once a combo is taken.
                    var open = player.instant_action_gun_combo_panel;
                    if (open == null || !open.ActiveInHierarchy || player.gun_name_selected == null)
                    {
                        if (player.gun_name_selected == null) host.Stats.Count(SwitchStat);
                        _stage = Stage.Idle;
                        _clicker.Forget();
                        return false;
                    }
                    if (now - _stageSince > 5f) return GiveUp(now);
                    var combo = Pressable(player.Combo_3_instant_btn) ?? Pressable(player.Combo_2_instant_btn) ?? Pressable(FindButton(scene, FistsButton));
                    if (combo == null) return GiveUp(now);
                    Click(input, combo);
                    return true;
            }
            return false;
        }

        /// <summary>A gun in hand with nothing in the magazine and nothing in reserve.</summary>
        private static bool OutOfRounds(Player_Tps_Controller player) =>
            player.gun_name_selected != null && player.bullets_in_clip <= 0 && player.total_bullets_selected <= 0;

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

        private static Button? Pressable(Button? b) => b != null && b.IsActiveAndEnabled && b.Interactable ? b : null;

        private void Click(InputState input, Button b) => _clicker.Click(input, b);

        private static readonly string[] WeaponsButton = { "HUD", "WeaponsButton" };
        private static readonly string[] FistsButton = { "HUD", "InstantActionPanel/Card/Combo1" };

        private Button? FindButton(Scene scene, string[] path) => _buttons.Find(scene, path);

        private readonly ButtonFinder _buttons = new();
    }
}
