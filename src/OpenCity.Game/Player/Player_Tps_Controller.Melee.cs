/*
 * Runs the player's unarmed attacks, from choosing a target to landing the blow. A press finds the
 * nearest enemy, sets the animator flag of the selected combo and, for combos 1 to 3, turns the
 * player towards that enemy. The swing methods then close the distance to the same stored target
 * and play a sound. The blow methods ignore that target: they query the space around a hand or
 * foot, and every enemy collider found there goes through reaction, damage and follow-up
 * behaviour. Knock-downs also slow time briefly and notify the police logic.
 */
using System.Collections;
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.People;
using OpenCity.Game.Shop;
using OpenCity.Game.Traffic;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Player;

internal partial class Player_Tps_Controller
{
    /// <summary>
    /// Decides which animator flag a press sets; RestoreHeld puts back combo 2 or 3 at start-up if
    /// it is owned.
    /// </summary>
    public Melee_Combos_Selection melee_combo_selected = Melee_Combos_Selection.melee_combo1;
    public Transform? Left_hand;
    public Transform? Right_hand;
    public Transform? Left_foot;
    public Transform? Right_foot;
    public AudioClip? left_punch_idle_audio;
    public AudioClip? right_punch_idle_audio;
    public AudioClip? left_kick_idle_audio;
    public AudioClip? right_kick_idle_audio;
    public AudioClip? left_punch_hit_audio;
    public AudioClip? right_punch_hit_audio;
    public AudioClip? left_kick_hit_audio;
    public AudioClip? right_kick_hit_audio;
    public AudioClip? Slowmotion_soundeffect;
    public ParticleEffect? melee_blood;
    public List<Collider> collider_judge_hurt_box = new();
    public List<Collider> hit_front_hurt_boxes = new();
    /// <summary>
    /// Holds a squared distance, so an enemy 2 units away is stored as 4. It starts at infinity so
    /// that the first candidate wins.
    /// </summary>
    public float distance_near_enemy_melee = float.PositiveInfinity;
    /// <summary>
    /// Matched as a substring of the object's tag, so a longer tag containing this text also
    /// counts.
    /// </summary>
    public string must_have_enemy = Tags.Enemy;

    /// <summary>
    /// A mask with the single bit of the enemy layer set, which limits both overlap queries to that
    /// layer.
    /// </summary>
    private const int EnemyMask = 1 << Layers.Enemy;
    private readonly WaitSeconds _slowMoWait = new(0.1f);

    // ----- the press step -----

    private void melee_press_step()
    {
        camera_far();
        var me = Transform.Position;
        collider_judge_hurt_box.Clear();
        Scene.Physics().OverlapSphere(me, 3f, collider_judge_hurt_box, EnemyMask);
        for (int i = 0; i < collider_judge_hurt_box.Count; i++)
        {
            var c = collider_judge_hurt_box[i];
            if (!c.Object.Tag.Contains(must_have_enemy, StringComparison.Ordinal)) continue;
            float d = (c.Transform.Position - me).LengthSquared();
            // The strict comparison keeps the earlier target on a tie. The press step only ever
            // lowers the stored distance, so the value carries over from one press to the next.
            if (d < distance_near_enemy_melee)
            {
                distance_near_enemy_melee = d;
                nearest_enemy_target_melee = c.Object;
            }
        }

        var a = m_Animator;
        switch (melee_combo_selected)
        {
            case Melee_Combos_Selection.melee_combo1:
                a?.SetBool("Melee_Combo1", true);
                melee_facing_step();
                break;
            case Melee_Combos_Selection.melee_combo2:
                a?.SetBool("Melee_Combo2", true);
                melee_facing_step();
                break;
            case Melee_Combos_Selection.melee_combo3:
                a?.SetBool("Melee_Combo3", true);
                melee_facing_step();
                break;
            // Unlike the other three combos, this one starts without turning the player to the
            // target.
            case Melee_Combos_Selection.melee_combo4:
                a?.SetBool("Melee_Combo4", true);
                break;
        }
    }

    private void melee_facing_step()
    {
        var target = nearest_enemy_target_melee;
        if (target == null) return;
        var health = target.GetComponentInParent<Generic_Health_System>();
        // A target without a health component, or with health below 1, is not faced.
        if (health == null || health.health < 1) return;
        lookPos = target.Transform.Position - Transform.Position;
        // Dropping the height difference keeps the player upright when the target stands higher or
        // lower.
        lookPos.Y = 0f;
        // With the height removed, a target straight above or below leaves a vector of almost no
        // length, which gives no direction to look in.
        if (lookPos.LengthSquared() < 1e-8f) return;
        rotation = Rotations.LookRotation(lookPos);
        Transform.Rotation = Rotations.Slerp(Transform.Rotation, rotation, Time.DeltaTime * 250f);
    }

    // ----- swing events -----

    public void Left_Punch_Sound_Effect() => swing(left_punch_idle_audio);
    public void Right_Punch_Sound_Effect() => swing(right_punch_idle_audio);
    public void Left_Kick_Sound_Effect() => swing(left_kick_idle_audio);
    public void Right_Kick_Sound_Effect() => swing(right_kick_idle_audio);

    /// <summary>
    /// Beyond 1.1 units the target's agent is halted and the player steps towards it, by at most 50
    /// units per second of frame time: 1 unit in a 0.02 s frame. The sound plays with or without a
    /// target.
    /// </summary>
    private void swing(AudioClip? clip)
    {
        var target = nearest_enemy_target_melee;
        if (target != null && Vector3.Distance(Transform.Position, target.Transform.Position) > 1.1f)
        {
            var agent = target.GetComponentInParent<NavMeshAgent>();
            if (agent != null) agent.Speed = 0f;
            Transform.Position = Mathx.MoveTowards(Transform.Position, target.Transform.Position, Time.DeltaTime * 50f);
        }
        Fire_Sound_Method(clip);
    }

    // ----- blow events -----

    private enum Blow { Plain, Rabbit, KnockDown }

    /// <summary>
    /// Each blow method only supplies figures to the shared routine. Plain and rabbit blows name a
    /// reaction state and leave the knock state null; knock-downs do the reverse.
    /// </summary>
    public void LeftPunchHitAnim() => blow(Left_hand, 0.15f, left_punch_hit_audio, "Hit_Front_Weak", false, Blow.Plain, 10, null);
    public void LeftPunchHitRoundAnim() => blow(Left_hand, 0.15f, left_punch_hit_audio, "Hit_High_Front_Right_Medium", true, Blow.Plain, 10, null);
    public void Hit_Rabbit_Punch_Left() => blow(Left_hand, 0.15f, left_punch_hit_audio, "Hit_Hight_Left_Weak", true, Blow.Rabbit, 10, null);
    public void RightPunchHitAnim() => blow(Right_hand, 0.15f, right_punch_hit_audio, "Hit_Front_Medium", false, Blow.Plain, 10, null);
    public void Right_Punch_Overhand() => blow(Right_hand, 0.15f, right_punch_hit_audio, "Hit_Front_MidFront_Medium", false, Blow.Plain, 15, null);
    public void Hit_Rabbit_Punch_Right() => blow(Right_hand, 0.15f, right_punch_hit_audio, "Hit_Hight_Right_Weak", false, Blow.Rabbit, 15, null);
    public void LeftKickMidHitAnim() => blow(Left_foot, 0.15f, left_kick_hit_audio, "Hit_MidLeft_Weak", false, Blow.Plain, 20, null);
    public void LeftKickMidComboHitAnim() => blow(Left_foot, 0.15f, left_kick_hit_audio, "Hit_MidLeft_Stagger", false, Blow.Plain, 20, null);
    public void RightKickUpperHitAnim() => blow(Right_foot, 0.15f, right_kick_hit_audio, "Hit_HighUpper_Weak", false, Blow.Plain, 20, null);
    public void RightKickMidHitAnim() => blow(Right_foot, 0.15f, right_kick_hit_audio, "Hit_Mid_Kick_Right_Weak", false, Blow.Plain, 20, null);
    public void RightKickDownHitAnim() => blow(Right_foot, 0.15f, right_kick_hit_audio, null, false, Blow.KnockDown, 20, "Down_Back_KO");
    public void RightKickLowRoundHitAnim() => blow(Right_foot, 0.2f, right_kick_hit_audio, null, false, Blow.KnockDown, 20, "Low_KO_Right");
    public void Hit_Right_Kick_Uppercut() => blow(Right_foot, 0.2f, right_kick_hit_audio, null, false, Blow.KnockDown, 20, "UpperKO_Flip");

    /// <summary>
    /// Works per collider, not per enemy. With onRoot the components are looked up on the top
    /// object of the hierarchy, otherwise on the collider's own object, so the flag must match
    /// where the enemy keeps its animator and health.
    /// </summary>
    private void blow(Transform? limb, float radius, AudioClip? impact, string? reaction, bool onRoot, Blow kind, int damage, string? knockState)
    {
        if (limb == null) return;
        hit_front_hurt_boxes.Clear();
        Scene.Physics().OverlapSphere(limb.Position, radius, hit_front_hurt_boxes, EnemyMask);
        var player = player_from_tag ?? Object;
        for (int i = 0; i < hit_front_hurt_boxes.Count; i++)
        {
            var c = hit_front_hurt_boxes[i];
            // The list is filled before the loop, so an entry can be gone by the time its turn
            // comes.
            if (c == null || c.IsDestroyed) continue;
            var struck = onRoot ? c.Transform.Root.Object : c.Object;
            Fire_Sound_Method(impact);

            var anim = struck.GetComponent<Animator>();
            if (kind == Blow.KnockDown)
            {
                var capsule = struck.GetComponent<CapsuleCollider>();
                if (capsule != null) capsule.Enabled = false;
            }
            else if (reaction != null)
            {
                anim?.Play(reaction);
            }

            struck.Transform.LookAt(Transform.Position);
            // Rabbit blows land without the camera shake.
            if (kind != Blow.Rabbit) Heavy_melee_punch_kick();
            camera_instant_default();
            if (melee_blood != null)
            {
                melee_blood.Transform.Position = limb.Position;
                melee_blood.Play();
            }

            var health = struck.GetComponent<Generic_Health_System>();
            health?.TakeDamage(new Hit(damage, DamageCause.PlayerMelee, Object, limb.Position));

            if (kind == Blow.KnockDown)
            {
                // Read after TakeDamage, so this is what the blow left. The knock state plays only
                // for a survivor; a missing health component counts as 0, and the animator
                // receives the figure either way.
                int left = health != null ? health.health : 0;
                if (left > 0 && knockState != null) anim?.Play(knockState);
                StartCoroutine(slow_mo_effect());
                anim?.SetInteger("Health", left);
            }

            struck.GetComponent<EnemySubscribe>()?.which_action_behaviour_should_perform_next(player, 30);

            if (kind == Blow.KnockDown) AI_Manager.ai_manager_singleton?.police_five_stars();
        }
    }

    public void Heavy_melee_punch_kick()
    {
        if (shakeit != null) shakeit.StartCoroutine(shakeit.shake_melee(0.1f));
    }

    public IEnumerator slow_mo_effect()
    {
        Fire_Sound_Method(Slowmotion_soundeffect);
        Time.TimeScale = 0.1f;
        // The physics step shrinks with the time scale, 0.1 * 0.02 = 0.002, so physics still runs
        // about 50 steps per real second and slow motion stays smooth.
        Time.FixedDeltaTime = Time.TimeScale * 0.02f;
        yield return _slowMoWait;
        // Normal speed comes back from constants, not from saved values, so a second knock-down
        // begun during slow motion cannot restore the slowed figures.
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = 0.02f;
    }
}
