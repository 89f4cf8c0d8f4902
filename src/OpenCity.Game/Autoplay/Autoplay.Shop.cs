/*
 * Runs the automatic player's timed breaks: a short pause of the game, or a market visit made by
 * moving the pointer over the real buttons. Feed steps a stage machine from Idle through the pause
 * or market stages and back, and its result tells whether the break uses this turn. While
 * shopping, NextClick asks NextStep for one button at a time, and NextStep reads the panels and
 * the player's goods afresh before answering. Choose sets a goal, which stays in shared fields
 * until it is reached or dropped. A press is spread over many calls, so Feed must keep being
 * called until it ends.
 */
using OpenCity.Engine;
using OpenCity.Game.Flow;
using OpenCity.Game.Persistence;
using OpenCity.Game.Player;
using OpenCity.Game.Shop;

namespace OpenCity.Game.Autoplay;

internal sealed partial class Autoplay
{
    /// <summary>
    /// The automatic player's breaks from the street, pressed with the pointer as a person would: it
    /// pauses and resumes now and then, and visits the
    /// market to buy what it can afford (a gun, an upgrade, a combo, a dress, more health), then takes
    /// a gun in hand again and plays on.
    /// </summary>
    public sealed class ShopTrip : IActivity
    {
        private enum Stage { Idle, Pausing, Paused, Opening, Shopping, Leaving }
        private enum Goal { None, Gun, Upgrade, Combo, Health, Dress, Arm }

        public float first_trip = 25f;
        /// <summary>
        /// Counted from the end of a trip, also one that was given up, and not from its start.
        /// </summary>
        public float between_trips = 70f;
        /// <summary>Money kept back for a revival.</summary>
        public int keep_back = 1500;
        /// <summary>
        /// Upgrades of guns, health and stamina count as soon as they are chosen; guns, combos and
        /// dresses count once they are seen to be sold.
        /// </summary>
        public int purchases_per_visit = 3;

        private Stage _stage;
        private Goal _goal;
        /// <summary>
        /// What _goalIndex means depends on the goal: an index into player.guns for Gun, Upgrade
        /// and Arm, into player.clothes_system for Dress, the combo's number (2 or 3) for Combo,
        /// and 0 for health or 1 for stamina under Health. _goalStat matters to Upgrade alone.
        /// </summary>
        private int _goalIndex, _goalStat;
        private float _nextTrip = -1f, _stageSince;
        private int _trips, _bought, _goalPresses;
        /// <summary>
        /// Tells two null results of NextStep apart: set, the goal ended and another should be
        /// tried; clear, the visit has nothing more to press.
        /// </summary>
        private bool _again;
        private Scene? _scene;
        private UI_Manager? _ui;
        private Button? _clicking;
        private int _clickFrame;
        private bool _clickDone;

        /// <summary>
        /// True keeps the turn for the break, even while it merely waits. False comes back when no
        /// trip is due, when the scene gave no UI_Manager, and when a trip has just ended.
        /// </summary>
        public bool Feed(Autoplay autoplay, InputState input, Host host, Scene scene, Player_Tps_Controller player, float now)
        {
            if (scene != _scene)
            {
                // A new scene drops a trip in progress, because the cached UI_Manager and the
                // button being pressed belong to the old one. _trips is kept, so the rotation of
                // visits carries on.
                _scene = scene;
                _ui = scene.Find("UI_Manager")?.GetComponent<UI_Manager>();
                _stage = Stage.Idle;
                _nextTrip = now + first_trip;
                _clicking = null;
            }
            var ui = _ui;
            if (ui == null) return false;

            switch (_stage)
            {
                case Stage.Idle:
                    // A trip that falls due at the wheel or during a pause is put off, not
                    // skipped: the test is repeated on each call until all three conditions allow
                    // it.
                    if (now < _nextTrip || player.Drive || Pause_functionality.pause) return false;
                    _trips++;
                    _bought = 0;
                    _goal = Goal.None;
                    // Together with the even-trip test in Paused this gives a cycle of six: trip 1
                    // pauses and resumes, 2 and 3 go straight to the market, 4 pauses and enters
                    // the market from the panel, 5 and 6 go straight there again.
                    Enter(_trips % 3 == 1 ? Stage.Pausing : Stage.Opening, now);
                    return true;

                case Stage.Pausing:
                    if (ui.pausepanel != null && ui.pausepanel.ActiveSelf)
                    {
                        Enter(Stage.Paused, now);
                        return true;
                    }
                    if (Press(input, FindButton(scene, HudMenu))) return true;
                    return GiveUpAfter(now, 5f);

                case Stage.Paused:
                    // A moment on the pause panel, then resume (or, every other time, go shopping from it).
                    if (now - _stageSince < 1.5f) return true;
                    // The market is looked at before the pause panel: if the panel is hidden once
                    // the market opens, the next test would take that for a resumed game and end
                    // the trip.
                    if (ui.MarketOpen || ui.MarketOpening)
                    {
                        Enter(Stage.Shopping, now);
                        return true;
                    }
                    if (ui.pausepanel == null || !ui.pausepanel.ActiveSelf)
                    {
                        Finish(now);
                        return false;
                    }
                    if (_trips % 2 == 0)
                    {
                        if (Press(input, FindButton(scene, PauseMarket))) return true;
                        Enter(Stage.Shopping, now);
                        return true;
                    }
                    // The result is not needed: once the panel is gone the test above ends the
                    // trip, and until then a finished press is simply begun again.
                    Press(input, FindButton(scene, PauseResume));
                    return true;

                case Stage.Opening:
                    // Press gives false when the press is over and also when the button is missing
                    // or inactive. Both lead to Shopping, whose time limit deals with a market
                    // that does not open.
                    if (Press(input, FindButton(scene, HudMarket))) return true;
                    Enter(Stage.Shopping, now);
                    return true;

                // The six seconds run from entering the stage, so they cover the opening; a market
                // that shuts later in the visit ends the trip at once.
                case Stage.Shopping:
                    // The room opens a second after the button.
                    if (!ui.MarketOpen) return GiveUpAfter(now, 6f);
                    // A press under way is finished before the goals are looked at again;
                    // otherwise each frame of it would count against the goal's limit on presses.
                    if (_clicking != null && !_clickDone)
                    {
                        Click(input, _clicking);
                        return true;
                    }
                    var next = NextClick(scene, ui, player);
                    if (next != null)
                    {
                        Begin(next);
                        Click(input, next);
                        return true;
                    }
                    Enter(Stage.Leaving, now);
                    return true;

                case Stage.Leaving:
                    // Both must hold, so the next trip's countdown does not start while the game
                    // is still paused.
                    if (!ui.MarketOpen && !Pause_functionality.pause)
                    {
                        Finish(now);
                        return false;
                    }
                    if (ui.MarketOpen && !ui.MarketClosing) Press(input, FindButton(scene, MarketExit));
                    return true;
            }
            return false;
        }

        private void Enter(Stage s, float now)
        {
            _stage = s;
            _stageSince = now;
            _clicking = null;
        }

        private void Finish(float now)
        {
            _stage = Stage.Idle;
            _nextTrip = now + between_trips;
            _clicking = null;
        }

        /// <summary>
        /// Entered at 100 with a limit of 5, it answers true at 104.9, and at 105 it ends the trip
        /// and answers false.
        /// </summary>
        private bool GiveUpAfter(float now, float seconds)
        {
            if (now - _stageSince < seconds) return true;
            Finish(now);
            return false;
        }

        // ----- what to press next in the market -----

        private Button? NextClick(Scene scene, UI_Manager ui, Player_Tps_Controller player)
        {
            // A goal that is reached (or out of reach) goes straight on to the next one.
            for (int i = 0; i < 6; i++)
            {
                _again = false;
                var b = NextStep(scene, ui, player);
                // Done does not count as a purchase, so Choose may return the same item again; the
                // six rounds keep that from looping forever.
                if (b != null || !_again) return b;
            }
            return null;
        }

        /// <summary>
        /// Finds the one press that brings the goal nearer: first the tab, then the gun's entry,
        /// then the buy, upgrade or equip button. No step is remembered as done, so a press without
        /// effect is returned again.
        /// </summary>
        private Button? NextStep(Scene scene, UI_Manager ui, Player_Tps_Controller player)
        {
            // With 5000 saved and 1500 kept back, goods up to 3500 can be chosen. Below the
            // reserve this is negative, and nothing with a price of zero or more qualifies.
            int balance = Save_Playerpref.Get_Save_int(Enum_save_var.score) - keep_back;
            // A goal that takes too many presses (the money ran short after all) is dropped.
            if (_goal != Goal.None && ++_goalPresses > 8) _goal = Goal.None;
            if (_goal == Goal.None)
            {
                // The call that picks a goal is not counted, so a goal gets that call and eight
                // more before it is dropped.
                _goalPresses = 0;
                if (_bought < purchases_per_visit) Choose(player, balance);
                if (_goal != Goal.None) player.Host.Log.Info("autoplay: in the market, going for " + _goal + " " + _goalIndex);
                // Tested after Choose has found nothing, so arming comes last and can take a gun
                // bought on this visit. NeedsGun overwrites _goalIndex, so it must not run while
                // another goal is set.
                if (_goal == Goal.None && NeedsGun(player)) _goal = Goal.Arm;
                if (_goal == Goal.None) return null;
            }
            switch (_goal)
            {
                case Goal.Gun:
                case Goal.Upgrade:
                case Goal.Arm:
                {
                    if (ui.guns_system == null || !ui.guns_system.ActiveSelf) return FindButton(scene, GunsTab);
                    var list = ui.guns_system.GetComponent<MarketGunList>();
                    if (list == null) return Done();
                    // The list's entries and player.guns must be in the same order, as one index
                    // serves both.
                    if (list.shown != _goalIndex) return list.entries[_goalIndex];
                    var g = player.guns[_goalIndex];
                    if (_goal == Goal.Gun)
                    {
                        if (g.equipped_gun_bool) return Bought();
                        return Pressable(g.buy_btn) ?? Done();
                    }
                    if (_goal == Goal.Arm)
                    {
                        if (player.gun_name_selected == g.Name) return Done();
                        return Pressable(g.Eqp_btn?.GetComponent<Button>()) ?? Done();
                    }
                    // The numbers must match the order of st in Choose, where the cost and the
                    // ceiling were checked.
                    var up = _goalStat switch { 0 => g.damage_increment_btn, 1 => g.clipsize_increment_btn, 2 => g.bullets_increment_btn, _ => g.range_increment_btn };
                    return Last(Pressable(up));
                }
                case Goal.Combo:
                case Goal.Health:
                {
                    if (ui.melee_combat_system == null || !ui.melee_combat_system.ActiveSelf) return FindButton(scene, MeleeTab);
                    if (_goal == Goal.Combo)
                    {
                        var buy = _goalIndex == 2 ? player.buy_combo2_btn : player.buy_combo3_btn;
                        // A buy button that is gone or hidden is the sign that the combo is sold;
                        // dresses are judged the same way.
                        if (buy == null || !buy.ActiveSelf) return Bought();
                        return Pressable(buy.GetComponent<Button>()) ?? Done();
                    }
                    return Last(Pressable(FindButton(scene, _goalIndex == 0 ? HealthUpgrade : StaminaUpgrade)));
                }
                case Goal.Dress:
                {
                    if (ui.clothes_system == null || !ui.clothes_system.ActiveSelf) return FindButton(scene, ClothesTab);
                    var d = player.clothes_system[_goalIndex];
                    if (d.buy_button == null || !d.buy_button.ActiveSelf) return Bought();
                    return Pressable(d.buy_button.GetComponent<Button>()) ?? Done();
                }
            }
            return Done();
        }

        /// <summary>The goal's one press: after it the goal is over.</summary>
        private Button? Last(Button? b)
        {
            // The goal can be cleared before the press happens because Feed keeps the button in
            // _clicking. If b is null, _again stays clear and the visit ends.
            _goal = Goal.None;
            return b;
        }

        private Button? Done()
        {
            _goal = Goal.None;
            _again = true;
            return null;
        }

        /// <summary>The goal's purchase went through (its price is gone): pick the next one.</summary>
        private Button? Bought()
        {
            _goal = Goal.None;
            _bought++;
            _again = true;
            return null;
        }

        private static Button? Pressable(Button? b) => b != null && b.IsActiveAndEnabled && b.Interactable ? b : null;

        private void Choose(Player_Tps_Controller player, int balance)
        {
            // Rotate through the kinds of goods from visit to visit; take the first kind with something affordable.
            // Each visit starts with an upgrade of a gun it owns.
            for (int k = 0; k < 5; k++)
            {
                // On trip 2 with nothing bought, the kinds tried are 1, 3, 4, 0, 1: upgrade,
                // health or stamina, dress, gun, upgrade. After one purchase they are 3, 4, 0, 1,
                // 2.
                switch (_bought == 0 && k == 0 ? 1 : (_trips + _bought + k) % 5)
                {
                    case 0:
                        for (int i = 0; i < player.guns.Length; i++)
                        {
                            var g = player.guns[i];
                            if (!g.equipped_gun_bool && g.gun_prize <= balance)
                            {
                                (_goal, _goalIndex) = (Goal.Gun, i);
                                return;
                            }
                        }
                        break;
                    case 1:
                        for (int i = 0; i < player.guns.Length; i++)
                        {
                            var g = player.guns[i];
                            if (!g.equipped_gun_bool) continue;
                            for (int st = 0; st < 4; st++)
                            {
                                // The whole step must fit under the ceiling: damage 20 with a step
                                // of 5 and a maximum of 24 is refused. Bullets are checked for
                                // cost alone.
                                bool can = st switch
                                {
                                    0 => g.damage_gain_cost <= balance && g.damage + g.how_much_damage_add <= g.max_damage_reach,
                                    1 => g.clipsize_gain_cost <= balance && g.clip_size + g.how_much_clipsize_add <= g.max_clipsize_reach,
                                    2 => g.bullets_gain_cost <= balance,
                                    _ => g.range_gain_cost <= balance && g.gun_Range + g.how_much_range_add <= g.max_gunrange_reach,
                                };
                                if (!can) continue;
                                (_goal, _goalIndex, _goalStat) = (Goal.Upgrade, i, st);
                                _bought++; // an upgrade is one press
                                return;
                            }
                        }
                        break;
                    case 2:
                        // A combo counts as owned when the string saved under its key equals the
                        // key itself; dresses use their texture name in the same way.
                        if (Save_Playerpref.Get_Save_string("Combo2") != "Combo2" && player.price_combo_2 <= balance)
                        {
                            (_goal, _goalIndex) = (Goal.Combo, 2);
                            return;
                        }
                        if (Save_Playerpref.Get_Save_string("Combo3") != "Combo3" && player.price_combo_3 <= balance)
                        {
                            (_goal, _goalIndex) = (Goal.Combo, 3);
                            return;
                        }
                        break;
                    case 3:
                        if (player.buy_price_health_storething <= balance)
                        {
                            (_goal, _goalIndex) = (Goal.Health, 0);
                            _bought++;
                            return;
                        }
                        if (player.buy_price_stamina_storething <= balance)
                        {
                            (_goal, _goalIndex) = (Goal.Health, 1);
                            _bought++;
                            return;
                        }
                        break;
                    default:
                        for (int i = 0; i < player.clothes_system.Length; i++)
                        {
                            var d = player.clothes_system[i];
                            if (Save_Playerpref.Get_Save_string(d.texture) != d.texture && d.amount_to_buy_this_dress <= balance)
                            {
                                (_goal, _goalIndex) = (Goal.Dress, i);
                                return;
                            }
                        }
                        break;
                }
            }
        }

        /// <summary>No gun in hand: after the visit, take the best owned one.</summary>
        private bool NeedsGun(Player_Tps_Controller player)
        {
            if (player.gun_name_selected != null && !player.melee_attack) return false;
            int best = -1;
            for (int i = 0; i < player.guns.Length; i++)
                if (player.guns[i].equipped_gun_bool && (best < 0 || player.guns[i].gun_prize > player.guns[best].gun_prize)) best = i;
            if (best < 0) return false;
            // Leaves the index for the Arm goal, which the caller sets. Among equal prices the
            // first gun wins.
            _goalIndex = best;
            return true;
        }

        // ----- pressing buttons with the pointer -----

        private void Begin(Button b)
        {
            _clicking = b;
            _clickFrame = 0;
            _clickDone = false;
        }

        /// <summary>Presses a button until the press is over; true while pressing. A single press each call sequence.</summary>
        private bool Press(InputState input, Button? b)
        {
            if (b == null || !b.IsActiveAndEnabled) return false;
            if (_clicking != b) Begin(b);
            // The finished press is reported once as false, and the next call with the same button
            // starts a new one.
            if (_clickDone)
            {
                _clicking = null;
                return false;
            }
            Click(input, b);
            return true;
        }

        /// <summary>Rests the pointer on the button a moment, holds it for two frames, lets go.</summary>
        private void Click(InputState input, Button b)
        {
            if (_clicking != b) Begin(b);
            input.Pointer = b.CanvasCenter;
            _clickFrame++;
            // The pointer rests for frames 1 to 12, is held on 13 and 14, and is let go until
            // frame 19 ends the press. Nothing here sets PointerHeld back to false, so the release
            // relies on the input being cleared between frames.
            if (_clickFrame > 12 && _clickFrame <= 14) input.PointerHeld = true;
            if (_clickFrame > 18) _clickDone = true;
            // Shopping calls Click directly, so the button is released here. The other stages need
            // it kept: cleared here, Press would begin anew each time and not report the end.
            if (_clickDone && _stage == Stage.Shopping) _clicking = null;
        }

        // ----- where the buttons are -----

        private static readonly string[] HudMenu = { "HUD", "MenuButton" };
        /// <summary>
        /// The first entry names the root object and the second the path below it, so renaming
        /// either in the scene means changing it here too.
        /// </summary>
        private static readonly string[] HudMarket = { "HUD", "MarketButton" };
        private static readonly string[] PauseResume = { "GamePanels", "PausePanel/Card/Resume" };
        private static readonly string[] PauseMarket = { "GamePanels", "PausePanel/Card/Market" };
        private static readonly string[] GunsTab = { "MarketUI", "GunsTab" };
        private static readonly string[] ClothesTab = { "MarketUI", "ClothesTab" };
        private static readonly string[] MeleeTab = { "MarketUI", "MeleeTab" };
        private static readonly string[] MarketExit = { "MarketUI", "Exit" };
        private static readonly string[] HealthUpgrade = { "MarketUI", "Content/MeleePage/Body/Max health/Upgrade" };
        private static readonly string[] StaminaUpgrade = { "MarketUI", "Content/MeleePage/Body/Max stamina/Upgrade" };

        /// <summary>The button at a path of object names under a root object of the scene.</summary>
        private Button? FindButton(Scene scene, string[] path) => _buttons.Find(scene, path);

        private readonly ButtonFinder _buttons = new();
    }
}
