/*
 * Steps the automatic player through one break at a time, with Feed called again and again and
 * returning true while the break wants the input. An idle wait leads either to the pause panel or
 * straight to the market, then to shopping and leaving, and every way out sets the time of the
 * next break. In the market, each finished click leads to a fresh look at the view, which gives
 * the next button on the way to the current goal. Clicks are spread over many calls, so the button
 * being pressed and its call count are kept between them, and a change of stage drops them.
 */
using OpenCity.Engine;
using OpenCity.Game.View;

namespace OpenCity.Autoplay;

public sealed partial class Autoplay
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
        /// <summary>
        /// Arm is not a purchase: it puts an owned gun in hand, and comes up only once Choose has
        /// left no goal.
        /// </summary>
        private enum Goal { None, Gun, Upgrade, Combo, Health, Dress, Arm }

        /// <summary>
        /// Counted from the first Feed in a scene, while between_trips counts from the end of the
        /// last break, whether it succeeded or was given up.
        /// </summary>
        public float first_trip = 25f;
        public float between_trips = 70f;
        /// <summary>Money kept back for a revival.</summary>
        public int keep_back = 1500;
        /// <summary>
        /// Upgrades and health or stamina count towards this as soon as they are chosen; guns,
        /// combos and dresses count once the view shows them as bought.
        /// </summary>
        public int purchases_per_visit = 3;

        private Stage _stage;
        private Goal _goal;
        /// <summary>
        /// What _goalIndex means depends on the goal: a gun or dress index, the combo number, or 0
        /// for health and 1 for stamina. _goalStat is read for upgrades alone.
        /// </summary>
        private int _goalIndex, _goalStat;
        private float _nextTrip = -1f, _stageSince;
        private int _trips, _bought, _goalPresses;
        /// <summary>
        /// Set when a goal ended without needing a click, so NextClick looks for another at once.
        /// No button with this false means there is nothing left to press.
        /// </summary>
        private bool _again;
        private Scene? _scene;
        private Log? _log;
        private ButtonView _clicking;
        private int _clickFrame;
        private bool _clickDone;

        public bool Feed(Autoplay autoplay, InputState input, Host host, Scene scene, PlayView view, float now)
        {
            // A new scene drops a break in progress and waits first_trip again. _trips is kept, so
            // the rotation of breaks and goods carries on from scene to scene.
            if (scene != _scene)
            {
                _scene = scene;
                _stage = Stage.Idle;
                _nextTrip = now + first_trip;
                _clicking = default;
            }
            _log = host.Log;
            if (!view.HasPanels) return false;

            switch (_stage)
            {
                case Stage.Idle:
                    // The time is only the earliest moment: a break that falls due during a drive
                    // or a pause waits until that is over.
                    if (now < _nextTrip || view.Drive || view.Paused) return false;
                    _trips++;
                    _bought = 0;
                    _goal = Goal.None;
                    // Trips 1, 4, 7 and 10 go by way of the pause panel; 2, 3, 5 and 6 go straight
                    // to the market.
                    Enter(_trips % 3 == 1 ? Stage.Pausing : Stage.Opening, now);
                    return true;

                case Stage.Pausing:
                    if (view.PausePanelShown)
                    {
                        Enter(Stage.Paused, now);
                        return true;
                    }
                    // Press returns false when the button is not shown or a press has just ended,
                    // so the five seconds are checked between presses and not in the middle of
                    // one. Until then the button is pressed again.
                    if (Press(input, view.Button(UiButton.HudMenu))) return true;
                    return GiveUpAfter(now, 5f);

                case Stage.Paused:
                    // A moment on the pause panel, then resume (or, every other time, go shopping from it).
                    if (now - _stageSince < 1.5f) return true;
                    // Checked before the pause panel, because a missing panel would otherwise be
                    // taken for a resumed game and end the trip.
                    if (view.MarketOpen || view.MarketOpening)
                    {
                        Enter(Stage.Shopping, now);
                        return true;
                    }
                    if (!view.PausePanelShown)
                    {
                        Finish(now);
                        return false;
                    }
                    // Only trips 1, 4, 7, 10 and so on get here, so 4 and 10 go on to the market
                    // while 1 and 7 resume.
                    if (_trips % 2 == 0)
                    {
                        if (Press(input, view.Button(UiButton.PauseMarket))) return true;
                        Enter(Stage.Shopping, now);
                        return true;
                    }
                    Press(input, view.Button(UiButton.PauseResume));
                    return true;

                case Stage.Opening:
                    // Once the press is over, or if the button is not shown, Shopping takes over
                    // with a fresh timer and waits for the room.
                    if (Press(input, view.Button(UiButton.HudMarket))) return true;
                    Enter(Stage.Shopping, now);
                    return true;

                case Stage.Shopping:
                    // The room opens a second after the button.
                    if (!view.MarketOpen) return GiveUpAfter(now, 6f);
                    // A click under way is finished before the next is chosen; asking NextClick on
                    // every call would use up the goal's press count in the middle of a click.
                    if (!_clicking.IsNone && !_clickDone)
                    {
                        Click(input, _clicking);
                        return true;
                    }
                    var next = NextClick(view);
                    if (!next.IsNone)
                    {
                        Begin(next);
                        Click(input, next);
                        return true;
                    }
                    Enter(Stage.Leaving, now);
                    return true;

                case Stage.Leaving:
                    // Both must hold, since the market can be gone while the game is still paused.
                    if (!view.MarketOpen && !view.Paused)
                    {
                        Finish(now);
                        return false;
                    }
                    if (view.MarketOpen && !view.MarketClosing) Press(input, view.Button(UiButton.MarketExit));
                    return true;
            }
            return false;
        }

        private void Enter(Stage s, float now)
        {
            _stage = s;
            _stageSince = now;
            _clicking = default;
        }

        private void Finish(float now)
        {
            _stage = Stage.Idle;
            _nextTrip = now + between_trips;
            _clicking = default;
        }

        /// <summary>
        /// True means keep waiting. When time is up the break is ended and the next one is a full
        /// between_trips away.
        /// </summary>
        private bool GiveUpAfter(float now, float seconds)
        {
            if (now - _stageSince < seconds) return true;
            Finish(now);
            return false;
        }

        // ----- what to press next in the market -----

        private ButtonView NextClick(PlayView view)
        {
            // A goal that is reached (or out of reach) goes straight on to the next one.
            for (int i = 0; i < 6; i++)
            {
                _again = false;
                var b = NextStep(view);
                // The limit of six passes also ends the case where the gun is already in hand but
                // the fists are out: Arm is then done at once and NeedsGun asks for it again.
                if (!b.IsNone || !_again) return b;
            }
            return default;
        }

        private ButtonView NextStep(PlayView view)
        {
            // With 4000 in hand and 1500 kept back, goods up to 2500 qualify.
            int balance = view.Money - keep_back;
            // A goal that takes too many presses (the money ran short after all) is dropped.
            if (_goal != Goal.None && ++_goalPresses > 8) _goal = Goal.None;
            if (_goal == Goal.None)
            {
                _goalPresses = 0;
                if (_bought < purchases_per_visit) Choose(view, balance);
                if (_goal != Goal.None) _log?.Info("autoplay: in the market, going for " + _goal + " " + _goalIndex);
                if (_goal == Goal.None && NeedsGun(view)) _goal = Goal.Arm;
                if (_goal == Goal.None) return default;
            }
            switch (_goal)
            {
                case Goal.Gun:
                case Goal.Upgrade:
                case Goal.Arm:
                {
                    // One step for each click: the tab, then the gun's entry, then its button. The
                    // view is read afresh each time, so a click that had no effect is simply made
                    // again.
                    if (!view.MarketPageShown(MarketPage.Guns)) return view.Button(UiButton.MarketGunsTab);
                    if (view.MarketGunShown is not { } shown) return Done();
                    if (shown != _goalIndex) return view.MarketGunEntry(_goalIndex);
                    var g = view.Gun(_goalIndex);
                    if (_goal == Goal.Gun)
                    {
                        if (g.Owned) return Bought();
                        return OrDone(Pressable(g.BuyButton));
                    }
                    if (_goal == Goal.Arm)
                    {
                        if (view.GunInHand == g.Name) return Done();
                        return OrDone(Pressable(g.EquipButton));
                    }
                    // Nothing is checked after this press, as Choose has already counted the
                    // upgrade.
                    return Last(Pressable(g.UpgradeButton((GunStat)_goalStat)));
                }
                case Goal.Combo:
                case Goal.Health:
                {
                    if (!view.MarketPageShown(MarketPage.Melee)) return view.Button(UiButton.MarketMeleeTab);
                    if (_goal == Goal.Combo)
                    {
                        var buy = view.ComboBuyButton(_goalIndex);
                        if (buy.IsNone) return Bought();
                        return OrDone(Pressable(buy));
                    }
                    return Last(Pressable(view.Button(_goalIndex == 0 ? UiButton.HealthUpgrade : UiButton.StaminaUpgrade)));
                }
                case Goal.Dress:
                {
                    if (!view.MarketPageShown(MarketPage.Clothes)) return view.Button(UiButton.MarketClothesTab);
                    var d = view.Dress(_goalIndex);
                    if (d.BuyHidden) return Bought();
                    return OrDone(Pressable(d.BuyButton));
                }
            }
            return Done();
        }

        /// <summary>The goal's one press: after it the goal is over.</summary>
        private ButtonView Last(ButtonView b)
        {
            _goal = Goal.None;
            return b;
        }

        private ButtonView Done()
        {
            _goal = Goal.None;
            _again = true;
            return default;
        }

        /// <summary>The button, or when there is none the goal is over (as <see cref="Done"/>).</summary>
        private ButtonView OrDone(ButtonView b) => b.IsNone ? Done() : b;

        /// <summary>The goal's purchase went through (its price is gone): pick the next one.</summary>
        private ButtonView Bought()
        {
            _goal = Goal.None;
            _bought++;
            _again = true;
            return default;
        }

        private static ButtonView Pressable(ButtonView b) => b.Pressable ? b : default;

        private void Choose(PlayView view, int balance)
        {
            // Rotate through the kinds of goods from visit to visit; take the first kind with something affordable.
            // Each visit starts with an upgrade of a gun it owns.
            for (int k = 0; k < 5; k++)
            {
                // On trip 2 the first purchase tries kinds 1, 3, 4, 0, 1, the upgrade standing in
                // for kind 2. After one purchase the order is 3, 4, 0, 1, 2.
                switch (_bought == 0 && k == 0 ? 1 : (_trips + _bought + k) % 5)
                {
                    case 0:
                        for (int i = 0, n = view.GunCount; i < n; i++)
                        {
                            var g = view.Gun(i);
                            if (!g.Owned && g.Price <= balance)
                            {
                                (_goal, _goalIndex) = (Goal.Gun, i);
                                return;
                            }
                        }
                        break;
                    case 1:
                        for (int i = 0, n = view.GunCount; i < n; i++)
                        {
                            var g = view.Gun(i);
                            if (!g.Owned) continue;
                            for (int st = 0; st < 4; st++)
                            {
                                bool can = g.UpgradeCost((GunStat)st) <= balance && g.CanUpgrade((GunStat)st);
                                if (!can) continue;
                                (_goal, _goalIndex, _goalStat) = (Goal.Upgrade, i, st);
                                _bought++; // an upgrade is one press
                                return;
                            }
                        }
                        break;
                    case 2:
                        // Combo 3 gets its turn when combo 2 is owned or costs too much.
                        if (!view.OwnsCombo(2) && view.ComboPrice(2) <= balance)
                        {
                            (_goal, _goalIndex) = (Goal.Combo, 2);
                            return;
                        }
                        if (!view.OwnsCombo(3) && view.ComboPrice(3) <= balance)
                        {
                            (_goal, _goalIndex) = (Goal.Combo, 3);
                            return;
                        }
                        break;
                    case 3:
                        // Stamina is considered only when the health upgrade costs more than the
                        // balance.
                        if (view.HealthUpgradePrice <= balance)
                        {
                            (_goal, _goalIndex) = (Goal.Health, 0);
                            _bought++;
                            return;
                        }
                        if (view.StaminaUpgradePrice <= balance)
                        {
                            (_goal, _goalIndex) = (Goal.Health, 1);
                            _bought++;
                            return;
                        }
                        break;
                    default:
                        for (int i = 0, n = view.DressCount; i < n; i++)
                        {
                            var d = view.Dress(i);
                            if (!d.Owned && d.Price <= balance)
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
        private bool NeedsGun(PlayView view)
        {
            if (view.GunInHand != null && !view.FistsOut) return false;
            int best = -1;
            // The best gun is the dearest one owned; at equal prices the lower index stays.
            for (int i = 0, n = view.GunCount; i < n; i++)
                if (view.Gun(i).Owned && (best < 0 || view.Gun(i).Price > view.Gun(best).Price)) best = i;
            if (best < 0) return false;
            _goalIndex = best;
            return true;
        }

        // ----- pressing buttons with the pointer -----

        private void Begin(ButtonView b)
        {
            _clicking = b;
            _clickFrame = 0;
            _clickDone = false;
        }

        /// <summary>Presses a button until the press is over; true while pressing. A single press each call sequence.</summary>
        private bool Press(InputState input, ButtonView b)
        {
            if (!b.Shown) return false;
            if (_clicking != b) Begin(b);
            // The call that completes a click still returns true; the one after it lands here,
            // reports the end and clears the button, so a further call starts a new press.
            if (_clickDone)
            {
                _clicking = default;
                return false;
            }
            Click(input, b);
            return true;
        }

        /// <summary>Rests the pointer on the button a moment, holds it for two frames, lets go.</summary>
        private void Click(InputState input, ButtonView b)
        {
            if (_clicking != b) Begin(b);
            input.Pointer = b.Center;
            _clickFrame++;
            // Calls 1 to 12 only rest the pointer, 13 and 14 hold it, 15 to 19 leave it released,
            // and call 19 marks the click done.
            if (_clickFrame > 12 && _clickFrame <= 14) input.PointerHeld = true;
            if (_clickFrame > 18) _clickDone = true;
            // Shopping picks its next button as soon as none is set. The other stages must keep
            // it, or Press would miss the finished click and begin again.
            if (_clickDone && _stage == Stage.Shopping) _clicking = default;
        }
    }
}
