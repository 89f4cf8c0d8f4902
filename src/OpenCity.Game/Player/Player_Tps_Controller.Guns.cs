using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.People;
using OpenCity.Game.Traffic;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Player;

internal partial class Player_Tps_Controller
{
    public Guns[] guns = Array.Empty<Guns>();
    public int layer_to_shoot = Layers.DefaultRaycastMask & ~(1 << Layers.Player) & ~(1 << Layers.Trigger);
    public string? gun_name_selected;
    public SceneObject? Gun_Selected;
    public AudioClip? fire_sound_selected;
    public AudioClip? reload_sound_selected;
    public SceneObject? muzzle_effect_selected;
    public SceneObject? muzzle_effect_place_selected;
    public int damage_selected;
    public int range_selected;
    public int total_bullets_selected;
    public int clip_size_selected;
    public int gun_prize_selected;
    public bool equipped_selected;
    public int offset_X_selected;
    public int offset_y_selected;
    public int offset_Z_selected;
    public int bullets_in_clip;
    public bool loaded;
    public SceneObject? bullets_counter_object;
    public Label? bullets_in_clip_remain;
    public Label? total_bullets;
    public SceneObject? blood_impact;
    public SceneObject? car_collide_particle;
    public AudioClip? blood_impact_sound;
    public AudioClip? car_collide_sound;

    // ----- aiming -----

    public void selected_gun_animation(string name, bool trigger)
    {
        var a = m_Animator;
        a?.SetBool("has_gun", true);
        a?.SetBool(name, trigger);
        // A reload asked for with the R key runs to its end even with rounds left in the magazine.
        if (reload_asked)
        {
            a?.SetBool("Have_Bullets", false);
            Reload(true);
            return;
        }
        if (bullets_in_clip >= 1)
        {
            a?.SetBool("Have_Bullets", true);
            Reload(false);
            return;
        }
        a?.SetBool("Have_Bullets", false);
        gun_aim_recoil_default();
        if (total_bullets_selected >= 1)
        {
            Reload(true);
            return;
        }
        Save_ALL(name, gun_prize_selected, total_bullets_selected, clip_size_selected, damage_selected, range_selected, equipped_selected);
    }

    public void Reload(bool check) => m_Animator?.SetBool("Reloading", check);

    public void lock_rotation()
    {
        offset = new Vector3(offset_X_selected, offset_y_selected, offset_Z_selected);
        float forward = tp_character != null ? tp_character.m_ForwardAmount : 0f;
        if (crosshair == null) return;
        var aimAt = crosshair.Position;
        if (spine != null)
        {
            spine.LookAt(aimAt);
            spine.Rotation = spine.Rotation * Rotations.Euler(offset.X, offset.Y, offset.Z);
        }
        if (forward == 0f)
        {
            Transform.LookAt(aimAt);
            var look = Transform.Rotation;
            var e = Transform.EulerAngles;
            Transform.LocalRotation = Rotations.Lerp(look, Rotations.Euler(0f, e.Y, 0f), 0.5f);
        }
    }

    // ----- shooting -----

    public void Shoot_Event() => Shoot_Now_Ray();

    public void Shoot_Now_Ray_AI() { }

    public void Shoot_Now_Ray()
    {
        if (bullets_in_clip <= 0) return;
        Host.Stats.Count("shots_fired");
        Fire_Sound_Method(fire_sound_selected);
        Shoot_Muzzle(muzzle_effect_selected, muzzle_effect_place_selected);
        crosshair_ui_anim?.Play("crosshair_animation", -1, 0f);
        gun_aim_recoil();

        if (cam != null && crosshair != null)
        {
            var origin = cam.Transform.Position;
            var dir = Mathx.Normalized(crosshair.Position - origin);
            if (Scene.Physics().Raycast(origin, dir, out var hit, range_selected, layer_to_shoot))
                shot_hit(hit);
        }

        bullets_in_clip--;
        RefreshAmmoLabels();
    }

    /// <summary>
    /// Heard from the scene's death notice: a person this controller's gun shot dead (again, for a body
    /// already down) is a crime.
    /// </summary>
    private void gun_kill_is_a_crime(in DeathReport death)
    {
        if (death.Cause == DamageCause.PlayerGun && ReferenceEquals(death.Source, Object))
            AI_Manager.ai_manager_singleton?.police_five_stars();
    }

    private void shot_hit(in RaycastHit hit)
    {
        var o = hit.Collider.Object;
        var player = player_from_tag ?? Object;
        var shot = new Hit(damage_selected, DamageCause.PlayerGun, Object, hit.Point);
        if (o.Tag.Contains(must_have_enemy, StringComparison.Ordinal))
        {
            o.GetComponent<Animator>()?.SetBool("hit_impact", true);
            o.GetComponent<Generic_Health_System>()?.TakeDamage(shot);
            o.GetComponent<EnemySubscribe>()?.which_action_behaviour_should_perform_next(player, 30);
            if (blood_impact != null) Scene.Spawn(blood_impact, hit.Point, Quaternion.Identity);
            Fire_Sound_Method2(blood_impact_sound);
        }
        if (o.CompareTag(Tags.AiCars) || o.CompareTag(Tags.FiveStar))
        {
            if (car_collide_particle != null) Scene.Spawn(car_collide_particle, hit.Point, Quaternion.Identity);
            var car = o.Transform.Parent?.Parent?.Object.GetComponent<main_car_ai_script>();
            car?.TakeDamage(shot);
            Fire_Sound_Method2(car_collide_sound);
            if (car != null && car.Car_health <= 0f) AI_Manager.ai_manager_singleton?.police_five_stars();
        }
    }

    private void RefreshAmmoLabels()
    {
        SetText(bullets_in_clip_remain, IntText.Of(bullets_in_clip));
        SetText(total_bullets, IntText.SlashOf(total_bullets_selected));
    }

    /// <summary>Writes a label only when its text changes.</summary>
    private static void SetText(Label? l, string text)
    {
        if (l != null && !ReferenceEquals(l.Text, text) && l.Text != text) l.Text = text;
    }

    public void Fire_Sound_Method(AudioClip? clip) => audio_source?.PlayOneShot(clip);

    public void Fire_Sound_Method2(AudioClip? clip) => audio_source2?.PlayOneShot(clip);

    public void Shoot_Muzzle(SceneObject? effect, SceneObject? place)
    {
        if (effect == null || place == null) return;
        var t = place.Transform;
        Scene.Spawn(effect, t.Position, t.Rotation, t);
    }

    public void gun_aim_recoil()
    {
        if (shakeit != null) shakeit.StartCoroutine(shakeit.shake(0.1f));
    }

    public void gun_aim_recoil_default() => cross_hair_script_ref?.resetpos_crosshair();

    // ----- ammunition -----

    public void bullet_clips_calculation_startup(int total_bullets, int clip_size)
    {
        if (total_bullets < clip_size)
        {
            total_bullets_selected = 0;
            bullets_in_clip = total_bullets;
        }
        else
        {
            bullets_in_clip = clip_size;
            total_bullets_selected = total_bullets - clip_size;
            if (gun_name_selected != null)
                Save_ALL(gun_name_selected, gun_prize_selected, total_bullets_selected, clip_size_selected, damage_selected, range_selected, equipped_selected);
        }
        Reload(false);
    }

    public void After_reload_bullets_added()
    {
        if (reload_asked) top_up_magazine();
        else bullet_clips_calculation_startup(total_bullets_selected, clip_size_selected);
        RefreshAmmoLabels();
    }

    // ----- reloading on demand -----

    /// <summary>A reload asked for with rounds still in the magazine (the R key) is running.</summary>
    public bool reload_asked;

    /// <summary>
    /// The R key: reloads the gun in hand when its magazine is not full and the reserve has rounds. The
    /// gun's reload plays (aiming or not) and at its end the magazine is topped up from the reserve: the
    /// rounds still in it are kept, and none goes back into the reserve. Nothing happens with no gun, a
    /// full magazine, an empty reserve, in a car, while down, or while a reload already runs.
    /// </summary>
    public bool reload_now()
    {
        if (gun_name_selected == null || reload_asked || Drive || player_health <= 0f) return false;
        if (ragdoll_script_functionality != null && ragdoll_script_functionality.ragdolled) return false;
        if (bullets_in_clip >= clip_size_selected || total_bullets_selected <= 0) return false;
        reload_asked = true;
        var a = m_Animator;
        a?.SetBool(gun_name_selected, true);
        a?.SetBool("Have_Bullets", false);
        Reload(true);
        return true;
    }

    /// <summary>The end of an asked-for reload: as many rounds from the reserve as fill the magazine; the record keeps the new reserve.</summary>
    private void top_up_magazine()
    {
        reload_asked = false;
        int room = Math.Max(0, clip_size_selected - Math.Max(0, bullets_in_clip));
        int moved = Math.Min(room, Math.Max(0, total_bullets_selected));
        bullets_in_clip = Math.Max(0, bullets_in_clip) + moved;
        total_bullets_selected -= moved;
        if (gun_name_selected != null)
        {
            Save_ALL(gun_name_selected, gun_prize_selected, total_bullets_selected, clip_size_selected, damage_selected, range_selected, equipped_selected);
            // Not aiming: the gun goes down again once reloaded.
            if (!shoot_pressed) m_Animator?.SetBool(gun_name_selected, false);
        }
        Reload(false);
    }

    /// <summary>A gun put away or changed in the middle of an asked-for reload: the reload is dropped.</summary>
    private void cancel_asked_reload()
    {
        if (!reload_asked) return;
        reload_asked = false;
        Reload(false);
    }

    // ----- animation events -----

    public void Equip_Rifles()
    {
        Gun_Selected?.SetActive(true);
        m_Animator?.SetBool("Equip_Rifles", false);
    }

    public void Equip_Pistols()
    {
        Gun_Selected?.SetActive(true);
        m_Animator?.SetBool("Equip_Pistols", false);
    }

    public void ReloadSound() => Fire_Sound_Method(reload_sound_selected);
    public void reload_sound() => Fire_Sound_Method(reload_sound_selected);
    public void Jump_Start_Sound() => Fire_Sound_Method(jump_start_sound);

    public void walksound()
    {
        if (!gun_active_check) Fire_Sound_Method(walk_sound);
    }

    public void walksound2()
    {
        if (!gun_active_check) Fire_Sound_Method(walk_sound2);
    }

    public void walksound_withgun() => Fire_Sound_Method(walk_sound);
    public void walksound_withgun2() => Fire_Sound_Method(walk_sound2);

    // ----- pick-ups -----

    /// <summary>Gun pick-ups taken so far in this scene (the display's notice follows it).</summary>
    public int gun_pickups_taken;
    /// <summary>The other gun that was in hand when the last pick-up was taken, or null.</summary>
    public string? gun_before_pickup;
    /// <summary>Whether that gun is one the player owns (it stays in the quick weapon panel).</summary>
    public bool gun_before_pickup_owned;

    private void gun_pickup(Collider other, string equipParameter)
    {
        string pickName = other.Object.Name;
        var before = gun_name_selected;
        if (before != null && before != pickName && holds_pickable(pickName))
        {
            gun_before_pickup = before;
            gun_before_pickup_owned = owns_gun(before);
        }
        else gun_before_pickup = null;
        if (holds_pickable(pickName)) gun_pickups_taken++;
        foreach (var g in guns)
        {
            if (g?.Gun == null) continue;
            if (g.Gun.Name != pickName)
            {
                g.Gun.SetActive(false);
                continue;
            }
            if (gun_name_selected != null) m_Animator?.SetBool(gun_name_selected, false);
            cancel_asked_reload();
            gun_name_selected = g.Gun.Name;
            keep_held(gun_name_selected);
            copy_selected(g);
            equipped_selected = g.equipped_gun_bool;
            bullet_clips_calculation_startup(g.total_bullets, g.clip_size);
            Gun_Selected = g.Gun;
            other.Object.Transform.Parent?.Object.SetActive(false);
            Fire_Sound_Method2(pickup_sound_effect);
            m_Animator?.SetBool(equipParameter, true);
        }
        if (bullets_counter_object != null) bullets_counter_object.SetActive(true);
        RefreshAmmoLabels();
    }

    /// <summary>Whether some weapon entry is named <paramref name="name"/> (a pick-up for it can be taken).</summary>
    private bool holds_pickable(string name)
    {
        foreach (var g in guns)
            if (g?.Gun != null && g.Gun.Name == name) return true;
        return false;
    }

    /// <summary>Whether the player owns the gun of that name (bought, or the free one).</summary>
    public bool owns_gun(string name)
    {
        foreach (var g in guns)
            if (g != null && g.Name == name) return g.equipped_gun_bool;
        return false;
    }

    /// <summary>Copies a weapon entry into the selected-gun values.</summary>
    private void copy_selected(Guns g)
    {
        fire_sound_selected = g.fire_sound;
        reload_sound_selected = g.reload_sound;
        muzzle_effect_selected = g.muzzle_Effect;
        muzzle_effect_place_selected = g.muzzleEffectPlace;
        damage_selected = g.damage;
        range_selected = g.gun_Range;
        total_bullets_selected = g.total_bullets;
        clip_size_selected = g.clip_size;
        gun_prize_selected = g.gun_prize;
        offset_X_selected = g.offsetX_for_spine;
        offset_y_selected = g.offsetY_for_spine;
        offset_Z_selected = g.offsetZ_for_spine;
    }
}
