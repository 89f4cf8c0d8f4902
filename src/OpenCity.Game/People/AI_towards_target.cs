/*
 * Moves a bullet object in a straight line; the damage is dealt elsewhere, by the ray in
 * EnemySubscribe.Shoot_Event. Start aims once at the target that Ammunition last stored in the
 * shared field, so later movement of that target does not bend the flight. A separate behaviour
 * spawns a muzzle effect.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;

namespace OpenCity.Game.People;

/// <summary>A visible bullet flying from a person's gun toward the last target a person fired at.</summary>
internal class AI_towards_target : Behaviour
{
    public SceneObject? target;
    public float speed = 60f;

    protected override void Start()
    {
        var shotAt = EnemySubscribe.get_target_for_bullets_to_go_towards;
        var chest = shotAt?.GetComponent<Animator>()?.GetBoneTransform(HumanBone.Chest);
        target = chest != null ? chest.Object : shotAt;
        if (target != null) Transform.LookAt(target.Transform.Position);
        // Only this first step carries the shot's scatter, along world X: at 0.02 s a scatter of
        // 0.09 shifts the bullet about 0.11 m, leaving its heading unchanged.
        Transform.Position += (Transform.Forward + EnemySubscribe.rotation_random_shoot) * speed * Time.DeltaTime;
    }

    protected override void Update()
    {
        Transform.Position += Transform.Forward * (speed * Time.DeltaTime);
    }
}

/// <summary>A stand-alone muzzle flash: clones its selected effect at its muzzle.</summary>
internal class muzzle_impact_all_guns_AI : Behaviour
{
    public SceneObject? muzzleEffectPlace;
    public SceneObject[] muzzleEffect = Array.Empty<SceneObject>();
    public int muzzleEffectSelected;
    public static muzzle_impact_all_guns_AI? muzzle { get => GameState.Current.muzzle; set => GameState.Current.muzzle = value; }

    protected override void Awake()
    {
        muzzle ??= this;
    }

    public void Shoot()
    {
        // The unsigned cast turns a negative index into a huge one, so one test rejects both ends
        // and an empty array.
        if (muzzleEffectPlace == null || (uint)muzzleEffectSelected >= (uint)muzzleEffect.Length) return;
        var fx = muzzleEffect[muzzleEffectSelected];
        if (fx == null) return;
        var t = muzzleEffectPlace.Transform;
        Scene.Spawn(fx, t.Position, t.Rotation, t);
    }
}
