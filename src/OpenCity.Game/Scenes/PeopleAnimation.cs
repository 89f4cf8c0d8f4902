/*
 * Builds the one animator controller that people share, on the first read of Controller. Build
 * declares the parameters, then fills three layers: whole-body states, gun stances, and hit
 * reactions. Game code steers the result by setting parameters, whose names are plain strings that
 * must match those used in the transitions. The combo states are generated from the
 * AI_Melee_Combos enum, and GunStates is run once for the pistol and once for the rifle.
 */
using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.People;

namespace OpenCity.Game.Scenes;

/// <summary>
/// The people's animation state machine: locomotion, the four attack combos, sitting, the knock-out, death
/// and the get-ups on the base layer; the gun stances on layer 1 and hit reactions on layer 2 (upper body,
/// muted while a person lies as a ragdoll).
/// </summary>
internal static class PeopleAnimation
{
    /// <summary>Names of the gun models; each is also the boolean parameter of its aiming and firing.</summary>
    public const string PistolGun = "AI_Pistol";
    /// <summary>
    /// Used both as the gun object's name in PeopleTemplates and as a parameter name here; going
    /// through the constant keeps the two equal.
    /// </summary>
    public const string RifleGun = "AI_Rifle";

    /// <summary>
    /// Null until Controller is first read; afterwards the same instance is handed out, so a later
    /// change to it reaches everyone who uses it.
    /// </summary>
    private static AnimatorController? _controller;

    /// <summary>One controller shared by every person.</summary>
    public static AnimatorController Controller => _controller ??= Build();

    private static AnimatorController Build()
    {
        var c = new AnimatorController { Name = "People" };
        c.AddFloat("Forward").AddFloat("Turn").AddFloat("Jump").AddFloat("JumpLeg");
        // OnGround starts true, so a new person begins as standing rather than falling.
        c.AddBool("OnGround", true).AddBool("Melee_attack").AddBool("Death").AddBool("Sit_Idle_In_Car");
        c.AddBool("GetUpFromBack").AddBool("GetUpFromBelly");
        c.AddBool("has_short_guns").AddBool("has_big_guns").AddBool("Have_Bullets").AddBool("Reloading");
        c.AddBool(PistolGun).AddBool(RifleGun).AddBool("hit_impact");
        // One boolean per enum member, under the member's own name, which the combo transitions
        // below test.
        foreach (var n in Enum.GetNames<AI_Melee_Combos>()) c.AddBool(n);
        c.AddInt("Health", 100);

        var b = c.AddLayer("Base");
        var grounded = b.AddState("Grounded", HumanoidClips.Locomotion());
        b.SetDefault(grounded);
        var sit = b.AddState("Sit_Idle", HumanoidClips.Get("car_sit")).Looping();
        // Can start from any state, but needs both conditions: the sit flag set and out_car clear.
        b.AddAnyTransition(sit).When("Sit_Idle_In_Car").WhenNot("out_car").Blend(0.2f);
        b.AddTransition(sit, grounded).WhenNot("Sit_Idle_In_Car").Blend(0.3f);
        CarAnimation.AddDriverStates(c, sit, grounded);

        var names = Enum.GetNames<AI_Melee_Combos>();
        // State and clip go by position while the condition goes by enum name: the first member
        // plays ai_melee_combo1. Reordering the enum therefore changes which clip a name plays,
        // and a new member needs a clip with the next number.
        for (int i = 0; i < names.Length; i++)
        {
            var combo = b.AddState("ai_melee_combo" + (i + 1), HumanoidClips.Get("ai_melee_combo" + (i + 1)));
            b.AddTransition(grounded, combo).When("Melee_attack").When(names[i]).Blend(0.12f);
            b.AddTransition(combo, grounded).Exit(0.95f).Blend(0.2f);
        }

        var ko = b.AddState("Down_Back_KO", HumanoidClips.Get("Down_Back_KO"));
        var death = b.AddState("death", HumanoidClips.Get("death"));
        // No transition back to Grounded is added for death; a person leaves it through an
        // any-state transition such as a get-up.
        b.AddAnyTransition(death).When("Death").Blend(0.15f);
        var fromBack = b.AddState("getup_back", HumanoidClips.Get("getup_back"));
        var fromBelly = b.AddState("getup_belly", HumanoidClips.Get("getup_belly"));
        b.AddAnyTransition(fromBack).When("GetUpFromBack").Blend(0.05f);
        b.AddAnyTransition(fromBelly).When("GetUpFromBelly").Blend(0.05f);
        b.AddTransition(fromBack, grounded).Exit(0.97f).Blend(0.25f);
        b.AddTransition(fromBelly, grounded).Exit(0.97f).Blend(0.25f);
        _ = ko;

        // Gun stances: drawn, firing (the fire clips raise Shoot_Event) and reloading.
        var g = c.AddLayer("Guns", 1f, BoneMask.UpperBody());
        var none = g.AddState("No_Gun", (AnimClip?)null);
        g.SetDefault(none);
        // Both guns share the No_Gun state and have no transition between their own states, so a
        // change of weapon passes through No_Gun.
        GunStates(g, none, "pistol", "has_short_guns", PistolGun);
        GunStates(g, none, "rifle", "has_big_guns", RifleGun);

        // Hit reactions over the upper body.
        var h = c.AddLayer("Hits", 1f, BoneMask.UpperBody());
        var calm = h.AddState("No_Hit", (AnimClip?)null);
        h.SetDefault(calm);
        var hit = h.AddState("hit_impact", HumanoidClips.Get("hit_impact"));
        h.AddTransition(calm, hit).When("hit_impact").Blend(0.05f);
        // Returns without testing hit_impact, so if the flag is still set the reaction starts
        // again from No_Hit.
        h.AddTransition(hit, calm).Exit(0.95f).Blend(0.15f);
        return c;
    }

    /// <summary>
    /// Adds idle, fire and reload states for one gun. With prefix "pistol" the states are
    /// pistol_idle, pistol_fire and pistol_reload, and the reload clip alone takes an "ai_" prefix:
    /// ai_pistol_reload.
    /// </summary>
    private static void GunStates(AnimLayer g, AnimState none, string prefix, string stance, string gunParam)
    {
        var idle = g.AddState(prefix + "_idle", HumanoidClips.Get(prefix + "_idle"));
        var fire = g.AddState(prefix + "_fire", HumanoidClips.Get(prefix + "_fire"));
        var reload = g.AddState(prefix + "_reload", HumanoidClips.Get("ai_" + prefix + "_reload"));
        g.AddTransition(none, idle).When(stance).Blend(0.2f);
        g.AddTransition(idle, none).WhenNot(stance).Blend(0.2f);
        g.AddTransition(idle, fire).When(gunParam).When("Have_Bullets").Blend(0.1f);
        // Firing ends when bullets run out, the stance is dropped or a reload begins; clearing
        // gunParam alone does not end it.
        g.AddTransition(fire, idle).WhenNot("Have_Bullets").Blend(0.1f);
        g.AddTransition(fire, none).WhenNot(stance).Blend(0.1f);
        g.AddTransition(idle, reload).When("Reloading").Blend(0.1f);
        g.AddTransition(fire, reload).When("Reloading").Blend(0.1f);
        // The one way out of reload, so a stance dropped meanwhile takes effect after passing
        // through idle.
        g.AddTransition(reload, idle).Exit(0.95f).Blend(0.15f);
    }
}
