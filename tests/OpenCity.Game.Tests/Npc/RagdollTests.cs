/*
 * Checks what happens when a fast body hits a person or the player: the fall, the delayed or
 * immediate damage, and the way back to animation. CarHit builds the scene for the civilian test
 * and hands it over before contact, so the caller does the stepping and must dispose the world.
 * The player test builds its own car, and the last test sets the ragdolled property directly to
 * control how the body lies. Timed checks come in pairs, one just before and one just after the
 * expected moment.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.People;
using OpenCity.Game.Scenes;
using OpenCity.Game.Traffic;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Tests.Npc;

public class RagdollTests
{
    /// <summary>
    /// The table probes both sides of each limit: 7 itself does no harm, while 18 and 30 already
    /// belong to the higher band. NaN compares false with everything and must end up as no damage.
    /// </summary>
    [Fact]
    public void KnockDownDamageBands()
    {
        var table = new (float speed, int damage)[]
        {
            (0f, 0), (7f, 0), (7.01f, 15), (17.99f, 15), (18f, 30), (29.99f, 30), (30f, 100), (80f, 100), (float.NaN, 0),
        };
        foreach (var (speed, damage) in table) Assert.Equal(damage, RagdollHelper.KnockDownDamage(speed));
    }

    /// <summary>A heavy body driven into a standing civilian at a given speed, in a scene with a population manager.</summary>
    private static (NpcWorld w, EnemySubscribe p, Generic_Health_System h, RagdollHelper r) CarHit(float speed, string carTag)
    {
        var w = new NpcWorld();
        EnemySubscribe p = null!;
        w.Load(x =>
        {
            CombatTests.Ground(x.Scene);
            x.Scene.CreateObject("AI_Manager", new Vector3(0, -300, 0)).AddComponent<AI_Manager>();
            // Tagged a civilian but of another kind, so the kind-from-tag rule shows.
            p = x.Person("Enemy_Civilian", AI_Types.Thugs_AI, new Vector3(0, 0, 40), rig: true);
        });
        w.Step();
        // The start step put the person away inactive, so it has to be switched on before anything
        // can hit it.
        p.Object.SetActive(true);
        // Overwrites the abilities drawn for a thug, so that the reaction to the hit is the same
        // on every run.
        p.run_away = false;
        p.can_fight = true;
        p.can_shoot_short_guns = p.can_shoot_big_guns = false;
        p.Object.GetComponent<Animator>()!.Controller = PeopleAnimation.Controller;
        w.Step(5);
        // The car's front stops 0.1 m short of the person's capsule.
        var car = w.Scene.CreateObject("Car", new Vector3(0, 0.8f, 40f - 0.3f - 0.1f - 2f));
        car.Tag = carTag;
        // Half of the 4 m length is the 2 in the position above: the centre is at z = 37.6 and the
        // front at 39.6, while the person's capsule begins at 39.7.
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4f);
        var body = car.AddComponent<Rigidbody>();
        body.Mass = 1200f;
        // Without gravity or rotation the car keeps its set speed until contact, so the speed in
        // the table is the speed of the hit.
        body.UseGravity = false;
        body.Constraints = BodyConstraints.FreezeRotation;
        body.Velocity = new Vector3(0, 0, speed);
        return (w, p, p.Object.GetComponent<Generic_Health_System>()!, p.Object.GetComponent<RagdollHelper>()!);
    }

    /// <summary>
    /// Each row runs in a fresh world. The delay column is the time from the hit to the loss of
    /// health, and the last row repeats the 18 m/s hit with a police car's tag.
    /// </summary>
    [Fact]
    public void ACarKnocksAPersonDownBySpeedBandAndHurtsItAfterTheDelay()
    {
        var table = new (float speed, string tag, int damage, float delay, bool retyped)[]
        {
            (7f, "AI_Cars", 0, 0f, false),
            (7.01f, "AI_Cars", 15, 3f, true),
            (18f, "AI_Cars", 30, 3f, true),
            (30f, "AI_Cars", 100, 5f, true),
            (18f, "Five_Star", 30, 3f, false),
        };
        foreach (var (speed, tag, damage, delay, retyped) in table)
        {
            var (w, p, h, r) = CarHit(speed, tag);
            using var _ = w;
            // The slowest car needs about 0.014 s for the 0.1 m gap, so contact falls well within
            // these steps.
            w.Step(6);
            string label = speed + " " + tag;
            // The comparison binds tighter than the equality, so this reads as (damage > 0) ==
            // ragdolled.
            Assert.True(damage > 0 == r.ragdolled, label + " fell: " + r.ragdolled);
            if (damage == 0)
            {
                // The counter is static, yet the rows expect exactly 0 or 1, so it must start from
                // zero in every new world.
                Assert.Equal(0, AI_Manager.counter_increment_star);
                // Longer than the longest delay in the table, 5 s, so late damage would be
                // noticed.
                w.Seconds(6f);
                Assert.Equal(100, h.health);
                w.AssertClean();
                continue;
            }
            Assert.False(p.enabled);
            Assert.Equal(Layers.RagdollLayer, p.Object.Layer);
            // One crime, reported at once.
            Assert.Equal(1, AI_Manager.counter_increment_star);
            // Only a traffic car retypes it by its tag (a civilian flees) and calls the reaction entry, where a
            // civilian fighter with nobody driving the car has nobody to fight and keeps fleeing; a police car
            // leaves kind and behaviour as they were.
            Assert.Equal(retyped ? AI_Types.Civilian_AI : AI_Types.Thugs_AI, p.types_of_ai);
            Assert.Equal(retyped ? AI_Behaviour_Actions.Fear_and_run : AI_Behaviour_Actions.Wander, p.ai_behaviour_action);
            // Together with the six steps already taken this ends shortly before the delay is
            // over; the next 0.3 s carries the clock past it.
            w.Seconds(delay - 0.2f);
            Assert.Equal(100, h.health);
            w.Seconds(0.3f);
            Assert.Equal(100 - damage, h.health);
            // A survivor starts getting up at once; a killed person stays down.
            Assert.Equal(damage < 100 ? RagdollHelper.RagdollState.blendToAnim : RagdollHelper.RagdollState.ragdolled, r.state);
            w.AssertClean();
        }
    }

    [Fact]
    public void ThePlayerHitByAFastBodyFallsLosesFiveAndGetsUpThreeSecondsLater()
    {
        // Three cases: too slow to fall, a fall survived, and a fall that kills. In the last one
        // health goes from 4 to -1, without stopping at zero, and the player stays down.
        foreach (var (speed, startHealth, falls, getsUp) in new[] { (7f, 50f, false, false), (12f, 50f, true, true), (12f, 4f, true, false) })
        {
            using var w = new NpcWorld();
            RagdollHelper r = null!;
            w.Load(x =>
            {
                CombatTests.Ground(x.Scene);
                var cap = x.Player.AddComponent<CapsuleCollider>();
                cap.Radius = 0.35f;
                cap.Height = 1.8f;
                cap.Center = new Vector3(0, 0.9f, 0);
                var rb = x.Player.AddComponent<Rigidbody>();
                rb.Constraints = BodyConstraints.FreezeRotation;
                r = x.Player.AddComponent<RagdollHelper>();
            });
            w.Step();
            w.PlayerController.player_health = startHealth;
            var car = w.Scene.CreateObject("Car", new Vector3(0, 0.8f, 5f - 0.35f - 0.1f - 2f));
            car.Tag = "AI_Cars";
            car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4f);
            var body = car.AddComponent<Rigidbody>();
            body.Mass = 1200f;
            body.UseGravity = false;
            body.Velocity = new Vector3(0, 0, speed);
            w.Step(6);
            string label = speed + "/" + startHealth;
            Assert.True(falls == r.ragdolled, label);
            Assert.Equal(falls ? startHealth - 5f : startHealth, w.PlayerController.player_health);
            // Stops the car so that it does not go on pushing the fallen player during the wait.
            body.Velocity = Vector3.Zero;
            w.Seconds(2.8f);
            Assert.Equal(falls, r.state == RagdollHelper.RagdollState.ragdolled);
            // Crosses the three second mark but stays inside the short blend that follows, so a
            // survivor is still in blendToAnim and a dead player still ragdolled.
            w.Seconds(0.4f);
            Assert.Equal(getsUp, r.state == RagdollHelper.RagdollState.blendToAnim);
            w.AssertClean();
        }
    }

    [Fact]
    public void TheGetUpIsChosenByHowTheBodyLiesAndTheHipsBlendOnTime()
    {
        foreach (bool faceUp in new[] { true, false })
        {
            using var w = new NpcWorld();
            EnemySubscribe p = null!;
            w.Load(x =>
            {
                CombatTests.Ground(x.Scene);
                p = x.Person("Enemy_Gangster", AI_Types.Gangster_AI, new Vector3(0, 0, 20), rig: true);
            });
            w.Step();
            p.Object.SetActive(true);
            var anim = p.Object.GetComponent<Animator>()!;
            anim.Controller = PeopleAnimation.Controller;
            var r = p.Object.GetComponent<RagdollHelper>()!;
            var hips = anim.GetBoneTransform(HumanBone.Hips)!;
            w.Step(3);
            // Setting the property does the whole switch at once: the person's controller goes off
            // and the upper-body layer loses its weight.
            r.ragdolled = true;
            Assert.False(p.enabled);
            Assert.Equal(0f, anim.GetLayerWeight(1));
            // Lay the body down: hips a metre off along +X, facing the sky or the ground.
            w.Step();
            hips.Position = new Vector3(1f, 0.15f, 20f);
            hips.Rotation = Rotations.Euler(faceUp ? -90f : 90f, 0f, 0f);
            // Saved before the release, because the root is moved afterwards and the hips, as its
            // descendant, would be carried along without the blend's correction.
            var fallenPos = hips.Position;
            var fallenRot = hips.Rotation;
            r.ragdolled = false;
            // The release time, from which the times below are counted.
            float end = w.Host.Clock.Time;
            Assert.Equal(RagdollHelper.RagdollState.blendToAnim, r.state);
            Assert.Equal(faceUp, anim.GetBool("GetUpFromBack"));
            Assert.Equal(!faceUp, anim.GetBool("GetUpFromBelly"));

            // During the first 0.05 s the hips keep the fallen pose exactly while the root moves under them.
            w.Step(2);
            Assert.True(w.Host.Clock.Time - end <= 0.05f);
            Assert.True(Vector3.Distance(fallenPos, hips.Position) < 1e-3f, "hips " + hips.Position);
            // The absolute value is needed because a quaternion and its negative describe the same
            // rotation.
            Assert.True(MathF.Abs(Quaternion.Dot(fallenRot, hips.Rotation)) > 0.9999f);
            // The root started at x = 0 and has to follow the hips to about x = 1, so that the
            // person gets up where it lies.
            Assert.InRange(p.Transform.Position.X, 0.5f, 1.5f);
            Assert.True(p.Transform.Position.Y >= 0f);

            // Back to animated at 0.55 s, the controller on again; the upper-body layers return at 2.65 s.
            w.Seconds(0.45f);
            Assert.Equal(RagdollHelper.RagdollState.blendToAnim, r.state);
            w.Seconds(0.1f);
            Assert.Equal(RagdollHelper.RagdollState.animated, r.state);
            Assert.True(p.enabled);
            Assert.Equal(Layers.Enemy, p.Object.Layer);
            Assert.False(anim.GetBool("GetUpFromBack") || anim.GetBool("GetUpFromBelly"));
            Assert.Equal(0f, anim.GetLayerWeight(1));
            // Ends a little before 2.65 s, so the layers must still be off although the person has
            // been animated for about two seconds.
            w.Seconds(2.0f);
            Assert.Equal(0f, anim.GetLayerWeight(1));
            w.Seconds(0.15f);
            Assert.Equal(1f, anim.GetLayerWeight(1));
            Assert.Equal(1f, anim.GetLayerWeight(2));
            w.AssertClean();
        }
    }
}
