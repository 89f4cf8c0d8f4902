/*
 * Runs one behaviour step per late frame, chosen by ai_behaviour_action; Sit_Car has no step and
 * does nothing. The wander, fight and flee steps each give the agent a destination, then pass its
 * desired velocity to Move, which does the walking. They also compare the camera distance with a
 * limit and call Remove beyond it. Remove clears the target and may deactivate the object, so a
 * step must stop or check again after it. A pause freezes the components and skips all of this.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Flow;
using OpenCity.Game.Player;

namespace OpenCity.Game.People;

/// <summary>The behaviour steps of every late frame tick: pause freeze, wandering, fighting, fleeing and removal at distance.</summary>
internal partial class EnemySubscribe
{
    private const string MeleeAttackParam = "Melee_attack";

    protected override void LateUpdate()
    {
        if (Pause_functionality.pause)
        {
            // The latch makes the freeze run once per pause. Seated people never set it, so the
            // resume block below leaves their animator, body and agent alone too.
            if (types_of_ai != AI_Types.Sit_in_car && !pause_once)
            {
                if (m_Animator != null) m_Animator.enabled = false;
                if (m_Rigidbody != null) m_Rigidbody.isKinematic = true;
                if (agent != null) agent.enabled = false;
                pause_once = true;
            }
            return;
        }
        if (pause_once)
        {
            if (m_Animator != null) m_Animator.enabled = true;
            if (agent != null) agent.enabled = true;
            if (m_Rigidbody != null) m_Rigidbody.isKinematic = false;
            pause_once = false;
        }

        cam ??= Scene.MainCamera;
        switch (ai_behaviour_action)
        {
            case AI_Behaviour_Actions.Wander:
                WanderStep();
                break;
            case AI_Behaviour_Actions.Melee_Fight_and_shooting:
                FightStep();
                break;
            case AI_Behaviour_Actions.Fear_and_run:
                FleeStep();
                break;
        }
    }

    private void WanderStep()
    {
        // A mission person does not wander, so one parked here by Remove gets neither a node nor a
        // distance check until its action changes.
        if (agent == null || !start_method_has_passed || mission_enemy) return;
        Check_Waypoint_Distance_AI_character();
        // The waypoint check may just have retired this person through Remove; a deactivated
        // object must not be moved.
        if (!Object.ActiveSelf) return;
        if (target == null)
        {
            StandClear();
            return;
        }
        agent.SetDestination(target.Transform.Position);
        if (agent.RemainingDistance > agent.StoppingDistance)
        {
            TP_character_ai.m_AnimSpeedMultiplier = 1f;
            agent.Speed = 0.5f;
            Move(agent.DesiredVelocity, false, false);
        }
        else
        {
            Move(Vector3.Zero, false, false);
        }
    }

    /// <summary>
    /// A walker with nowhere to go (no path, as an officer placed for the wanted level and sent back) stands
    /// still, stepping back first if he is on top of the player: he must never hold him against a wall.
    /// </summary>
    private void StandClear()
    {
        var player = Player_Tps_Controller.tps_controller;
        if (player != null && !player.IsDestroyed)
        {
            var away = Transform.Position - player.Transform.Position;
            away.Y = 0f;
            float d = away.Length();
            if (d < StandClearDistance)
            {
                agent?.ResetPath();
                TP_character_ai.m_AnimSpeedMultiplier = 1f;
                // Dividing by d gives a direction, halved to a slow step: 1.2 m away along X gives
                // (0.5, 0, 0). At practically zero distance there is no direction to normalise, so
                // he backs away along his own facing.
                Move(d > 1e-3f ? away / d * 0.5f : Transform.Forward * -0.5f, false, false);
                return;
            }
        }
        Move(Vector3.Zero, false, false);
    }

    /// <summary>How far from the player a walker with nowhere to go stands.</summary>
    internal const float StandClearDistance = 1.8f;

    /// <summary>Distance from a camera to this person, kept in the scratch fields.</summary>
    private float CameraDistance(Camera? c)
    {
        // Zero is never beyond a positive limit, so a missing camera does not get anyone removed.
        if (c == null) return 0f;
        distance_between_camera_human = c.Transform.Position - Transform.Position;
        distance_measure_cam_human = distance_between_camera_human.LengthSquared();
        sqr_root_distance_cam_human = MathF.Sqrt(distance_measure_cam_human);
        return sqr_root_distance_cam_human;
    }

    private void Remove()
    {
        target = null;
        if (mission_enemy)
        {
            // A job's marked man is never retired, or its job could not be finished: left far behind, he
            // gives up the chase and stands where he is until the player comes back.
            ai_behaviour_action = AI_Behaviour_Actions.Wander;
            agent?.ResetPath();
            Move(Vector3.Zero, false, false);
            return;
        }
        Host.Stats.Count(PeopleStats.PeopleRetired);
        Object.SetActive(false);
    }

    /// <summary>Advances along the closed path when the current node is reached, and removes a walker that is too far away.</summary>
    public void Check_Waypoint_Distance_AI_character()
    {
        var nodes = path?.optimized_list_of_nodes;
        if (nodes != null && nodes.Count > 0)
        {
            // The unsigned comparison catches negative and too large indexes at once, for instance
            // index 7 on a path of 5 nodes, which becomes 4.
            if ((uint)currentnode >= (uint)nodes.Count) currentnode = Mathx.Clamp(currentnode, 0, nodes.Count - 1);
            var node = nodes[currentnode];
            distance_between_two_objects = node.Transform.Position - Transform.Position;
            distance_measure = distance_between_two_objects.LengthSquared();
            sqr_root_distance = MathF.Sqrt(distance_measure);
            // Within 3 m counts as reached. The index wraps at both ends: with 5 nodes, forward
            // goes from 4 to 0 and backward from 0 to 4. The target changes only here, on arrival,
            // so a walker keeps heading for its earlier target until then.
            if (sqr_root_distance < 3f)
            {
                if (ai_behaviour_wandering == AI_Behaviour_Wander.Wandering_forward)
                    currentnode = currentnode + 1 >= nodes.Count ? 0 : currentnode + 1;
                else
                    currentnode = currentnode - 1 < 0 ? nodes.Count - 1 : currentnode - 1;
                target = nodes[currentnode];
            }
        }
        // The limit depends on walking direction: with a radius of 100, forward walkers go beyond
        // 130 m from the cached camera, backward walkers beyond 100 m from the current main
        // camera.
        if (ai_behaviour_wandering == AI_Behaviour_Wander.Wandering_forward)
        {
            if (cam != null && CameraDistance(cam) > radius_to_destroy_human + 30) Remove();
        }
        else
        {
            var main = Scene.MainCamera;
            if (main != null && CameraDistance(main) > radius_to_destroy_human) Remove();
        }
    }

    private void FightStep()
    {
        if (cam != null && CameraDistance(cam) > radius_to_destroy_human + 20)
        {
            Remove();
            return;
        }
        if (agent == null || target == null || !agent.enabled) return;
        var a = m_Animator;
        float dt = Time.DeltaTime;
        agent.SetDestination(target.Transform.Position);
        // Set anew each tick because Shooting_AI_overall, called below, may replace it with the
        // default distance or 1.
        agent.StoppingDistance = 2f;
        if (agent.RemainingDistance > 2f)
        {
            TP_character_ai.m_AnimSpeedMultiplier = 1.2f;
            agent.Speed = 1.2f;
            Move(agent.DesiredVelocity, false, false);
            // Back to the normal girth once the target is out of reach; close fighting widens the
            // capsule by 0.4. The comparison avoids writing an unchanged radius.
            if (m_Capsule != null && m_Capsule.Radius != collider_of_enemy_when_fight_radius) m_Capsule.Radius = collider_of_enemy_when_fight_radius;
            a?.SetBool(MeleeAttackParam, false);
            go_near_to_target = false;
            if ((types_of_ai == AI_Types.Police_AI || types_of_ai == AI_Types.Gangster_AI) && can_shoot_short_guns)
            {
                DrawGun(true);
                Shooting_AI_overall();
            }
            else if (types_of_ai == AI_Types.Army_AI && can_shoot_big_guns)
            {
                DrawGun(false);
                Shooting_AI_overall();
            }
            return;
        }

        // From here the target is within 2 m. The agent no longer drives the approach; the direct
        // position change below closes the remaining gap.
        agent.Speed = 0f;
        Move(Vector3.Zero, false, false);
        a?.SetBool(MeleeAttackParam, true);
        // Stays false until the person has come within 1.1 m, then latches until the target is
        // more than 2 m away again. From 1.8 m the gap closes at 2 m/s in about 0.35 s.
        if (!go_near_to_target)
        {
            var to = target.Transform.Position;
            if (Vector3.Distance(Transform.Position, to) > 1.1f)
            {
                Transform.Position = Mathx.MoveTowards(Transform.Position, to, 2f * dt);
                a?.SetBool(ShortGunsParam, false);
                a?.SetBool(BigGunsParam, false);
            }
            else
            {
                // Holstering also clears once_active, so DrawGun shows the gun again if the target
                // gets away and shooting resumes.
                Change_behaviour_AI_from_shooting_Imediate();
                go_near_to_target = true;
                time_to_melee_attack = Random.Range(min_time_to_melee_attack, max_time_to_melee_attack);
                // The old combo's parameter must be cleared before DrawCombo replaces the name, or
                // it would stay true in the animator.
                a?.SetBool(melee_combos_name, false);
                DrawCombo();
            }
        }
        time_to_melee_attack -= dt;
        // The timer runs on below zero to time the blow: drawn as 1.5, it switches the combo on
        // after 1.5 s and off at 2.5 s, when it reaches -1 and a new wait and combo are drawn.
        if (time_to_melee_attack <= 0f) a?.SetBool(melee_combos_name, true);
        if (time_to_melee_attack <= -1f)
        {
            time_to_melee_attack = Random.Range(min_time_to_melee_attack, max_time_to_melee_attack);
            a?.SetBool(melee_combos_name, false);
            DrawCombo();
        }
        if (m_Capsule != null)
        {
            float r = collider_of_enemy_when_fight_radius + 0.4f;
            if (m_Capsule.Radius != r) m_Capsule.Radius = r;
        }
        lookPos = target.Transform.Position - Transform.Position;
        // Dropping the height difference keeps the person upright while turning, unlike
        // target_rotation_axis, which tilts.
        lookPos.Y = 0f;
        if (lookPos.LengthSquared() > 1e-8f)
        {
            rotation = Rotations.LookRotation(lookPos);
            Transform.Rotation = Rotations.Slerp(Transform.Rotation, rotation, 250f * dt);
        }
    }

    private void DrawCombo()
    {
        rand = Random.Range(0, 4);
        melee_combos_name = rand switch
        {
            0 => first_melee_combo_name,
            1 => secnd_melee_combo_name,
            2 => third_melee_combo_name,
            _ => fourth_melee_combo_name,
        };
    }

    private void FleeStep()
    {
        if (agent == null) return;
        if (cam != null && CameraDistance(cam) > radius_to_destroy_human)
        {
            Remove();
            return;
        }
        bool grounded = m_Animator == null || m_Animator.GetCurrentAnimatorStateInfo(0).IsName(GroundedState);
        // The zero vector means no destination chosen yet. A point is picked only in the grounded
        // state, and walking starts on a later tick because this branch returns either way.
        if (target_pos == Vector3.Zero)
        {
            if (grounded) target_pos = RandomNavSphere(Transform.Position, 80f, GroundLayer);
            return;
        }
        if (!Object.ActiveInHierarchy || !grounded || !agent.enabled) return;
        agent.SetDestination(target_pos);
        if (agent.RemainingDistance > agent.StoppingDistance)
        {
            agent.Speed = 1.5f;
            TP_character_ai.m_AnimSpeedMultiplier = 1.2f;
            Move(agent.DesiredVelocity, false, false);
        }
        else
        {
            Move(Vector3.Zero, false, false);
            // Arrival clears the destination, so the next tick looks for another point and the
            // person keeps fleeing until something changes its action or removes it.
            target_pos = Vector3.Zero;
            Host.Stats.Count(PeopleStats.PeopleFledArrived);
        }
    }

    /// <summary>
    /// A random reachable point within <paramref name="distance"/> of <paramref name="origin"/>, on the areas of
    /// <paramref name="layermask"/>; the zero vector when the surface has none there (the flee step tries again).
    /// </summary>
    public Vector3 RandomNavSphere(Vector3 origin, float distance, int layermask)
    {
        // The random point lies up to distance from origin, and the search reaches as far again
        // around it, so with 80 the result can be up to 160 away.
        var p = Random.InsideUnitSphere * distance + origin;
        if (Scene.Navigation().SamplePosition(p, out var hit, distance, layermask) && hit.Position != Vector3.Zero)
            return hit.Position;
        return Vector3.Zero;
    }
}
