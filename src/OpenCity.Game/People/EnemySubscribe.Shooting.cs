using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Player;
using OpenCity.Game.Traffic;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.People;

/// <summary>Shooting while approaching, the magazine and reload counting, the holster, the shot and the melee hits.</summary>
internal partial class EnemySubscribe
{
    private const string HaveBulletsParam = "Have_Bullets";
    private const string ReloadingParam = "Reloading";
    private const string ShortGunsParam = "has_short_guns";
    private const string BigGunsParam = "has_big_guns";
    private const string PlayerHitParam = "player_hit_impact";
    private const string AiCarsTag = Tags.AiCars;
    private const string FiveStarTag = Tags.FiveStar;
    private const string NearPlayerTag = Tags.NearPlayer;
    private const string CarSeatTag = Tags.CarSitTrigger;
    private const string RefillCall = nameof(Refill_Bullets);
    /// <summary>What a person's bullet takes from a car, whatever the gun.</summary>
    public const int ShotDamageToCars = 5;

    private readonly List<RaycastHit> _hits = new(8);

    /// <summary>Shows the gun and sets the stance parameters, once until the next holster or enable.</summary>
    private void DrawGun(bool shortGun)
    {
        if (once_active) return;
        Gun_to_be_active_while_shooting_AI?.SetActive(true);
        m_Animator?.SetBool(ShortGunsParam, shortGun);
        m_Animator?.SetBool(BigGunsParam, !shortGun);
        once_active = true;
    }

    /// <summary>The shooting step, run every late frame tick of an armed person's approach.</summary>
    public void Shooting_AI_overall()
    {
        if (agent == null || target == null) return;
        var a = m_Animator;
        if (agent.RemainingDistance <= distance_to_shoot)
        {
            bool inCar = TargetInCar();
            bool hitSomething = FirstHitFrom(SpineOf(Object, Transform), SpineOf(target, target.Transform) - SpineOf(Object, Transform),
                out var hit);
            if (hitSomething || inCar)
            {
                agent.StoppingDistance = default_stoppingdistance;
                if (inCar || hit.Collider.Object.CompareTag(PlayerTag))
                {
                    Ammunition(a);
                    return;
                }
            }
            agent.StoppingDistance = 1f;
            a?.SetBool(HaveBulletsParam, false);
            a?.SetBool(ReloadingParam, false);
        }
        else
        {
            if (which_gun_animation_will_run.Length > 0) a?.SetBool(which_gun_animation_will_run, false);
            a?.SetBool(ReloadingParam, false);
            a?.SetBool(HaveBulletsParam, false);
        }
    }

    private void Ammunition(Animator? a)
    {
        if (selected_local_bullets > 0)
        {
            reload_once = false;
            get_target_for_bullets_to_go_towards = target;
            if (which_gun_animation_will_run.Length > 0) a?.SetBool(which_gun_animation_will_run, true);
            ai_shoot_eventcall_once = false;
            a?.SetBool(HaveBulletsParam, true);
            a?.SetBool(ReloadingParam, false);
            target_rotation_axis();
        }
        else if (selected_max_reload <= 0)
        {
            Change_behaviour_AI_from_shooting_Imediate();
            can_shoot_short_guns = false;
            can_shoot_big_guns = false;
        }
        else
        {
            if (which_gun_animation_will_run.Length > 0) a?.SetBool(which_gun_animation_will_run, true);
            a?.SetBool(ReloadingParam, true);
            a?.SetBool(HaveBulletsParam, false);
            Invoke(RefillCall, 2f);
        }
    }

    private bool TargetInCar()
    {
        if (target == null) return false;
        var root = target.Transform.Root.Object;
        return root.CompareTag(AiCarsTag) || root.CompareTag(FiveStarTag);
    }

    /// <summary>The spine bone of a character's skeleton, or a point at chest height.</summary>
    private static Vector3 SpineOf(SceneObject o, Transform t)
    {
        var spine = o.GetComponent<Animator>()?.GetBoneTransform(HumanBone.Spine);
        return spine != null ? spine.Position : t.Position + Vector3.UnitY * 1.1f;
    }

    /// <summary>The first collider along a ray that is not part of this person.</summary>
    /// <summary>
    /// Where a bullet goes: the first solid collider along the ray, or a car's seat volume met before it.
    /// Other trigger volumes let it through; the near-miss volume round the player is only noted.
    /// </summary>
    private bool ShotHit(Vector3 origin, Vector3 direction, out RaycastHit hit, out bool nearMiss)
    {
        hit = default;
        nearMiss = false;
        if (direction.LengthSquared() < 1e-8f) return false;
        _hits.Clear();
        Scene.Physics().RaycastAll(origin, Vector3.Normalize(direction), _hits, float.PositiveInfinity, Layers.DefaultRaycastMask, QueryTriggers.Collide);
        var me = Transform;
        bool found = false;
        for (int i = 0; i < _hits.Count && !found; i++)
        {
            var h = _hits[i];
            if (h.Collider == null) continue;
            var t = h.Collider.Transform;
            if (t == me || t.IsChildOf(me)) continue;
            if (h.Collider.IsTrigger)
            {
                var o = h.Collider.Object;
                if (o.CompareTag(NearPlayerTag)) nearMiss = true;
                if (!o.CompareTag(CarSeatTag)) continue;
            }
            hit = h;
            found = true;
        }
        _hits.Clear();
        return found;
    }

    private bool FirstHitFrom(Vector3 origin, Vector3 direction, out RaycastHit hit)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-8f) return false;
        _hits.Clear();
        Scene.Physics().RaycastAll(origin, Vector3.Normalize(direction), _hits);
        var me = Transform;
        for (int i = 0; i < _hits.Count; i++)
        {
            var h = _hits[i];
            if (h.Collider == null) continue;
            var t = h.Collider.Transform;
            if (t == me || t.IsChildOf(me)) continue;
            hit = h;
            _hits.Clear();
            return true;
        }
        _hits.Clear();
        return false;
    }

    public void Refill_Bullets()
    {
        if (ai_shoot_eventcall_once) return;
        ai_shoot_eventcall_once = true;
        selected_local_bullets = selected_local_bullets_remain_default;
    }

    /// <summary>Holster: hides the gun and clears the firing parameters; the person fights on with fists.</summary>
    public void Change_behaviour_AI_from_shooting_Imediate()
    {
        once_active = false;
        var a = m_Animator;
        if (which_gun_animation_will_run.Length > 0) a?.SetBool(which_gun_animation_will_run, false);
        Gun_to_be_active_while_shooting_AI?.SetActive(false);
        a?.SetBool(ReloadingParam, false);
        a?.SetBool(HaveBulletsParam, false);
        ai_behaviour_action = AI_Behaviour_Actions.Melee_Fight_and_shooting;
    }

    /// <summary>
    /// Stops the firing animation (its shot events fire the gun) and keeps the gun: an officer put back in
    /// a car's seat in the middle of a fight would otherwise go on shooting from the seat, into the car.
    /// </summary>
    public void HoldFire()
    {
        var a = m_Animator;
        if (which_gun_animation_will_run.Length > 0) a?.SetBool(which_gun_animation_will_run, false);
        a?.SetBool(ReloadingParam, false);
        a?.SetBool(HaveBulletsParam, false);
    }

    /// <summary>
    /// Ends a fight: the firing and blows stop, the gun goes away and the person walks on along its path
    /// toward <paramref name="next"/> (a node of it; null stands still).
    /// </summary>
    public void StopFighting(SceneObject? next)
    {
        HoldFire();
        var a = m_Animator;
        a?.SetBool(ShortGunsParam, false);
        a?.SetBool(BigGunsParam, false);
        a?.SetBool("Melee_attack", false);
        if (melee_combos_name.Length > 0) a?.SetBool(melee_combos_name, false);
        Gun_to_be_active_while_shooting_AI?.SetActive(false);
        once_active = false;
        go_near_to_target = false;
        // The girth he fought with goes too: kept, it leans on the player beside him.
        if (m_Capsule != null) m_Capsule.Radius = collider_of_enemy_when_fight_radius;
        ai_behaviour_action = AI_Behaviour_Actions.Wander;
        target = next;
        agent?.ResetPath();
    }

    /// <summary>Re-arms a police officer or soldier sent after the player.</summary>
    public void bullets_spawn_again_when_finished_and_respawn_enemy()
    {
        List<ShootingAI>? list = types_of_ai switch
        {
            AI_Types.Police_AI => small_guns_for_random_selection,
            AI_Types.Army_AI => Big_guns_for_random_selection,
            _ => null,
        };
        if (list == null || list.Count == 0) return;
        Random.InitState(Random.WallClockMillisecond);
        int i = Random.Range(0, list.Count);
        TakeGun(list[i], i);
    }

    /// <summary>The shot, fired by the firing animation.</summary>
    public void Shoot_Event()
    {
        float x = Random.Range(-0.09f, 0.09f);
        rotation_random_shoot = new Vector3(x, 0f, 0f);
        Host.Stats.Count(PeopleStats.ShotsFired);
        var origin = enemy_spine != null ? enemy_spine.Position : Transform.Position + Vector3.UnitY * 1.1f;
        if (ShotHit(origin, Transform.Forward + rotation_random_shoot, out var hit, out bool nearMiss))
        {
            var other = hit.Collider.Object;
            if (other.CompareTag(PlayerTag))
            {
                other.GetComponent<Animator>()?.SetBool(PlayerHitParam, true);
                if (blood_impact != null) Scene.Spawn(blood_impact, hit.Point, Quaternion.Identity);
                var player = Player_Tps_Controller.tps_controller ?? other.GetComponentInParent<Player_Tps_Controller>();
                if (player != null)
                {
                    PlayerLink.PlayOnPlayer(player, blood_impact_sound);
                    player.TakeDamage(new Hit(selected_gun_damage, DamageCause.PersonGun, Object, hit.Point));
                }
                nearMiss = false;
            }
            else if (other.CompareTag(CarSeatTag))
            {
                if (blood_impact != null) Scene.Spawn(blood_impact, hit.Point, Quaternion.Identity);
                Sound_Method(blood_impact_sound);
            }
            else if (other.CompareTag(AiCarsTag) || other.CompareTag(FiveStarTag))
            {
                if (car_blood_impact != null) Scene.Spawn(car_blood_impact, hit.Point, Quaternion.Identity);
                var car = hit.Collider.Transform.Root.Object.GetComponent<main_car_ai_script>();
                car?.TakeDamage(new Hit(ShotDamageToCars, DamageCause.PersonGun, Object, hit.Point));
                Sound_Method(blood_impact_sound);
            }
        }
        // The bullet flew through the volume round the player without hitting it.
        if (nearMiss) Sound_Method(nearby_soundeffect);
        selected_local_bullets--;
        if (selected_local_bullets <= 0 && !reload_once)
        {
            reload_once = true;
            selected_max_reload--;
        }
        Sound_Method(selected_gun_shoot_sound);
        Shoot(selected_gun_muzzleeffect, selected_gun_muzzle_effect_place);
    }

    /// <summary>Muzzle flash: a (pooled) clone of the effect at the muzzle, as its child.</summary>
    public void Shoot(SceneObject? muzzleEffect, SceneObject? muzzleEffectPlace)
    {
        if (muzzleEffect == null || muzzleEffectPlace == null) return;
        var t = muzzleEffectPlace.Transform;
        Scene.Spawn(muzzleEffect, t.Position, t.Rotation, t);
    }

    public void ReloadSound() => Sound_Method(selected_reload_sound);

    public void Left_Punch_Sound_Effect() => Sound_Method(left_punch_idle_audio);
    public void Right_Punch_Sound_Effect() => Sound_Method(right_punch_idle_audio);
    public void Left_Kick_Sound_Effect() => Sound_Method(left_kick_idle_audio);
    public void Right_Kick_Sound_Effect() => Sound_Method(right_kick_idle_audio);

    public void LeftPunchHitAnim() => MeleeHit(Left_hand, left_punch_hit_audio, "Hit_Front_Weak", 1);
    public void RightPunchHitAnim() => MeleeHit(Right_hand, right_punch_hit_audio, "Hit_Front_Medium", 1);
    public void MidKickLeftHitAnim() => MeleeHit(Left_foot, left_kick_hit_audio, "Hit_MidLeft_Medium", 2);
    public void LeftPunchHitRoundAnim() => MeleeHit(Left_hand, left_punch_hit_audio, "Hit_High_Front_Right_Medium", 2);
    public void RightKickMidHitAnim() => MeleeHit(Right_foot, right_kick_hit_audio, "Hit_Mid_Kick_Right_Weak", 1);

    /// <summary>A blow: every collider tagged "Player" within 0.15 m of the limb takes it.</summary>
    private void MeleeHit(Transform? limb, AudioClip? clip, string playerState, int damage)
    {
        if (limb == null) return;
        hit_front_hurt_boxes.Clear();
        var at = limb.Position;
        Scene.Physics().OverlapSphere(at, 0.15f, hit_front_hurt_boxes, Layers.AllMask);
        for (int i = 0; i < hit_front_hurt_boxes.Count; i++)
        {
            var c = hit_front_hurt_boxes[i];
            if (c == null || !c.Object.CompareTag(PlayerTag)) continue;
            Sound_Method(clip);
            c.Transform.Root.Object.GetComponent<Animator>()?.Play(playerState);
            var player = Player_Tps_Controller.tps_controller ?? c.Object.GetComponentInParent<Player_Tps_Controller>();
            player?.TakeDamage(new Hit(damage, DamageCause.PersonMelee, Object, at));
            if (melee_blood != null)
            {
                melee_blood.Transform.Position = at;
                melee_blood.Play();
            }
        }
        hit_front_hurt_boxes.Clear();
    }
}
