/*
 * Checks what damage does to a person: when it kills, what a death drops and reports, and how
 * being switched on restores health. Build makes one gangster with a rig and a money prefab, and
 * wakes it; the tests then call the health component directly and step the world only where time
 * matters. Money is counted through its tag in the scene. Two values are shared rather than held
 * per person, the price the pick-ups pay and the default health, and the last two-person and
 * two-death cases pin down what follows from that.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.People;
using OpenCity.Game.Shop;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Tests.Npc;

public class HealthTests
{
    /// <summary>
    /// The first step lets the person start, and activation then restores health from the shared
    /// default. With one person in the scene that default is its own, so the health passed in is
    /// what the test gets. The caller must dispose the world.
    /// </summary>
    private static (NpcWorld w, EnemySubscribe p, SceneObject money) Build(int health = 40, int price = 50)
    {
        var w = new NpcWorld();
        EnemySubscribe p = null!;
        SceneObject money = null!;
        w.Load(x =>
        {
            // The pick-up is a prefab, kept out of the live scene, so the money count is 0 until a
            // death places a copy.
            money = x.Scene.CreatePrefab("Money");
            money.Tag = "Money";
            money.AddComponent<money_spawned_for_player>();
            p = x.Person("Enemy_Gangster", AI_Types.Gangster_AI, new Vector3(0, 0, 20), health, rig: true);
            p.how_much_it_can_pay = price;
            p.Object.GetComponent<Generic_Health_System>()!.money_pay_off = money;
        });
        w.Step();
        p.Object.SetActive(true);
        w.Step();
        return (w, p, money);
    }

    private static int MoneyCount(NpcWorld w) => w.Scene.FindAllWithTag("Money").Length;

    /// <summary>
    /// Reads what each dropped pick-up would pay, in the order the tag search returns them.
    /// </summary>
    private static int[] Pays(NpcWorld w) => Array.ConvertAll(w.Scene.FindAllWithTag("Money"), m => m.GetComponent<money_spawned_for_player>()!.pays);

    /// <summary>
    /// Every lethal hit is told once through the scene's death notice, after its sequence (the money is
    /// already down), with the kind the hit's cause picks, the cause and who dealt it; a survived hit
    /// tells nothing, and a second death of the same body is told again.
    /// </summary>
    [Fact]
    public void EveryDeathIsToldOnceWithItsKindCauseAndSource()
    {
        var (w, p, _) = Build(health: 10);
        using var _w = w;
        var h = p.Object.GetComponent<Generic_Health_System>()!;
        var shooter = w.Scene.CreateObject("shooter");
        var car = w.Scene.CreateObject("car");
        var heard = new List<(DeathKind, DamageCause, SceneObject?, int, int)>();
        // The notice belongs to the scene's own state, so it is subscribed after the load. The
        // handler notes health and money at the moment of the call, which is how the order of drop
        // and notice is proved.
        GameState.Of(w.Scene).PersonDied += (in DeathReport d) =>
        {
            Assert.Same(h, d.Victim);
            heard.Add((d.Kind, d.Cause, d.Source, d.Victim.health, MoneyCount(w)));
        };

        IDamageable target = h;
        target.TakeDamage(new Hit(5, DamageCause.PlayerGun, shooter, Vector3.Zero));         // survived: nothing told
        target.TakeDamage(new Hit(5, DamageCause.RagdollRecovery, null, Vector3.Zero));     // dies as a ragdoll
        target.TakeDamage(new Hit(5, DamageCause.PlayerMelee, shooter, Vector3.Zero));      // a blow into the body: knocked out
        target.TakeDamage(new Hit(100, DamageCause.Explosion, car, Vector3.Zero));          // a blast: a ragdoll again
        // Health goes 10, 5, 0, -5, -105. Reaching 0 already kills, and the money count of 1, 2, 3
        // shows that the pick-up is down before each notice.
        Assert.Equal(new (DeathKind, DamageCause, SceneObject?, int, int)[]
        {
            (DeathKind.Ragdoll, DamageCause.RagdollRecovery, null, 0, 1),
            (DeathKind.MeleeKnockOut, DamageCause.PlayerMelee, shooter, -5, 2),
            (DeathKind.Ragdoll, DamageCause.Explosion, car, -105, 3),
        }, heard);
        Assert.Equal(3, w.Host.Stats.Get(PeopleStats.PeopleKilled));
        // The value stays at -5 although health has fallen to -105, so the blast that followed did
        // not write this parameter.
        Assert.Equal(-5, p.Object.GetComponent<Animator>()!.GetInteger("Health")); // the blow ran the knock-out sequence
        w.AssertClean();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void EachDamageEntryKillsAtZeroDropsMoneyAndRetiresFiveSecondsLater(int entry)
    {
        var (w, p, _) = Build();
        using var _w = w;
        var h = p.Object.GetComponent<Generic_Health_System>()!;
        var anim = p.Object.GetComponent<Animator>()!;
        // The gun is handed to the person by hand, so that the death has something to switch off.
        var gun = w.Scene.CreateObject("Gun", p.Transform);
        p.Gun_to_be_active_while_shooting_AI = gun;
        // The three entries must share the same outcome, and the switch further down checks only
        // what differs between them: a ragdoll, a knock-out or a death animation.
        Action<int> hit = entry switch
        {
            0 => h.health_system_ai_ragdoll,
            1 => h.health_system_AI_Melee_Death,
            _ => h.health_system_AI,
        };
        // The first hit takes 40 to 25 and must change nothing else; the second takes it to -5,
        // past zero, and kills.
        hit(15);
        Assert.Equal(25, h.health);
        Assert.True(p.enabled);
        Assert.Equal(0, MoneyCount(w));
        hit(30);
        Assert.Equal(-5, h.health);
        Assert.False(p.enabled);
        Assert.False(gun.ActiveSelf);
        Assert.False(p.Object.GetComponent<CapsuleCollider>()!.enabled);
        Assert.Equal(new[] { 50 }, Pays(w));
        Assert.Equal(50, w.PlayerController.how_much_person_can_pay);
        var ragdoll = p.Object.GetComponent<RagdollHelper>()!;
        switch (entry)
        {
            case 0:
                Assert.True(ragdoll.ragdolled);
                Assert.Equal(Layers.RagdollLayer, p.Object.Layer);
                break;
            case 1:
                Assert.Equal(-5, anim.GetInteger("Health"));
                Assert.True(p.Object.GetComponent<Rigidbody>()!.isKinematic);
                Assert.False(p.agent!.enabled);
                break;
            default:
                Assert.True(anim.GetBool("Death"));
                Assert.False(p.agent!.enabled);
                break;
        }
        // The two waits bracket the 5 seconds: after 294 frames the body is still there, and after
        // 306 it is gone.
        w.Seconds(4.9f);
        Assert.True(p.Object.ActiveSelf);
        w.Seconds(0.2f);
        Assert.False(p.Object.ActiveSelf);
        Assert.Equal(1, w.Host.Stats.Get(PeopleStats.PeopleKilled));
        w.AssertClean();
    }

    [Fact]
    public void APersonKilledTwiceDropsTwoPickupsAndTheLastPricePays()
    {
        var (w, p, _) = Build(health: 10, price: 50);
        using var _w = w;
        var h = p.Object.GetComponent<Generic_Health_System>()!;
        // 10 less 20 leaves -10, a death at price 50. The second hit makes it -30 and counts as
        // another death, now at price 100. No frame passes between them, so both pick-ups expire
        // together.
        h.health_system_AI(20);
        p.how_much_it_can_pay = 100;
        h.health_system_AI(20);
        // Each pick-up pays the price of the last death, whichever body dropped it.
        Assert.Equal(new[] { 100, 100 }, Pays(w));
        Assert.Equal(100, w.PlayerController.how_much_person_can_pay);
        Assert.Equal(2, w.Host.Stats.Get(PeopleStats.PeopleKilled));
        // The pick-ups remove themselves 15 s after they were dropped.
        w.Seconds(14.8f);
        Assert.Equal(2, MoneyCount(w));
        w.Seconds(0.4f);
        Assert.Equal(0, MoneyCount(w));
        w.AssertClean();
    }

    [Fact]
    public void SurvivedRagdollDamageLeavesAStandingPersonAloneAndGetsAFallenOneUp()
    {
        var (w, p, _) = Build(health: 100);
        using var _w = w;
        var h = p.Object.GetComponent<Generic_Health_System>()!;
        var ragdoll = p.Object.GetComponent<RagdollHelper>()!;
        // Drops health from 100 to 90 through the ragdoll entry, yet a person on its feet must
        // stay animated.
        h.health_system_ai_ragdoll(10);
        Assert.Equal(90, h.health);
        Assert.Equal(RagdollHelper.RagdollState.animated, ragdoll.state);
        // Knocks the person down without any damage, so that the next survived hit finds it fallen
        // and starts the blend back to animation.
        ragdoll.ragdolled = true;
        Assert.Equal(RagdollHelper.RagdollState.ragdolled, ragdoll.state);
        h.health_system_ai_ragdoll(10);
        Assert.Equal(RagdollHelper.RagdollState.blendToAnim, ragdoll.state);
        Assert.Equal(0, MoneyCount(w));
        w.AssertClean();
    }

    [Fact]
    public void EveryEnableRestoresTheSharedDefaultHealthOfThePersonThatStartedLast()
    {
        using var w = new NpcWorld();
        EnemySubscribe a = null!, b = null!;
        w.Load(x =>
        {
            // The person with 100 is made first and the one with 60 last, so the shared default
            // ends at 60 and the first person wakes with 60 instead of its own 100.
            a = x.Person("Enemy_Civilian", AI_Types.Civilian_AI, new Vector3(0, 0, 20), health: 100);
            b = x.Person("Enemy_Civilian", AI_Types.Civilian_AI, new Vector3(2, 0, 20), health: 60);
        });
        w.Step();
        Assert.Equal(60, Generic_Health_System.this_object_default_health_save);
        var ha = a.Object.GetComponent<Generic_Health_System>()!;
        a.Object.SetActive(true);
        Assert.Equal(60, ha.health);
        // A wounded person switched off and on comes back whole and wandering.
        a.ai_behaviour_action = AI_Behaviour_Actions.Fear_and_run;
        ha.health = 5;
        // No step runs between switching off and on, so the reset happens within the activation
        // itself and not in a later tick.
        a.Object.SetActive(false);
        a.Object.SetActive(true);
        Assert.Equal(60, ha.health);
        Assert.Equal(AI_Behaviour_Actions.Wander, a.ai_behaviour_action);
        w.AssertClean();
    }
}
