using OpenCity.Engine;

namespace OpenCity.Game.People;

/// <summary>One gun a person may be given.</summary>
[Serializable]
internal sealed class ShootingAI
{
    /// <summary>The gun model in the hand; its name is also the boolean animation parameter of its aiming and firing.</summary>
    public SceneObject? Gun_object;
    public int gun_bullets;
    public int gun_damage;
    public bool small_gun;
    public bool big_gun;
    public AudioClip? gun_shoot_sound;
    public AudioClip? gun_reload_sound;
    public SceneObject? muzzleeffect;
    public SceneObject? muzzle_effect_place;
    public int max_reload;
}

/// <summary>Movement tuning of a person.</summary>
[Serializable]
internal sealed class ThirdPersonChAI
{
    public float m_MovingTurnSpeed = 360f;
    public float m_StationaryTurnSpeed = 180f;
    public float m_JumpPower = 6f;
    public float m_GravityMultiplier = 2f;
    public float m_RunCycleLegOffset = 0.2f;
    public float m_MoveSpeedMultiplier = 1f;
    public float m_AnimSpeedMultiplier = 1f;
    public float m_GroundCheckDistance = 0.3f;
}
