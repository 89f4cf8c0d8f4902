using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Player;
using OpenCity.Game.Shop;

namespace OpenCity.Game.People;

/// <summary>
/// A person's health: three damage entries and the hits of <see cref="IDamageable"/> meet in
/// <see cref="Damage"/>, each with its own death sequence (animation, melee knock-out, ragdoll); every
/// death is then told once through <see cref="GameState.PersonDied"/>, and the person retires to the
/// pool five seconds later.
/// </summary>
internal class Generic_Health_System : Behaviour, IDamageable
{
    public int health = 100;

    /// <summary>The shared default health: each start step stores its own scene health here; every enable restores it.</summary>
    public static int this_object_default_health_save { get => GameState.Current.this_object_default_health_save; set => GameState.Current.this_object_default_health_save = value; }

    public Animator? m_anim;
    public RagdollHelper? ragdoll_script;
    public NavMeshAgent? agent;
    public EnemySubscribe? enemy_subscribe;
    public Rigidbody? rb;
    public CapsuleCollider? collider_capsule;
    /// <summary>The money pick-up dropped at death.</summary>
    public SceneObject? money_pay_off;

    private const string DeathParam = "Death";
    private const string HealthParam = "Health";
    private const string KnockOutState = "Down_Back_KO";
    private const string EnemyOffCall = nameof(Enemy_Off);

    protected override void Start()
    {
        m_anim = GetComponent<Animator>();
        ragdoll_script = GetComponent<RagdollHelper>();
        agent = GetComponent<NavMeshAgent>();
        enemy_subscribe = GetComponent<EnemySubscribe>();
        rb = GetComponent<Rigidbody>();
        collider_capsule = GetComponent<CapsuleCollider>();
        this_object_default_health_save = health;
        health = this_object_default_health_save;
    }

    protected override void OnEnable()
    {
        if (enemy_subscribe != null) health = this_object_default_health_save;
    }

    /// <summary>Damage that ends in a ragdoll fall; survived damage makes a fallen person get up.</summary>
    public void health_system_ai_ragdoll(int damage) => Damage(damage, DeathKind.Ragdoll, DamageCause.Unspecified);

    /// <summary>Damage of the player's blows; a killing blow knocks the person out on its back.</summary>
    public void health_system_AI_Melee_Death(int damage) => Damage(damage, DeathKind.MeleeKnockOut, DamageCause.Unspecified);

    /// <summary>Damage that ends in the death animation.</summary>
    public void health_system_AI(int damage) => Damage(damage, DeathKind.Animation, DamageCause.Unspecified);

    /// <summary>
    /// A hit from anywhere in the game: the player's blows end in the melee knock-out, every other hit
    /// (shots, blasts, the end of a knock-down) in the ragdoll fall, as the named entries those callers use.
    /// </summary>
    public void TakeDamage(in Hit hit) =>
        Damage(hit.Amount, hit.Cause == DamageCause.PlayerMelee ? DeathKind.MeleeKnockOut : DeathKind.Ragdoll, hit.Cause, hit.Source);

    /// <summary>
    /// Where every damage entry meets: takes the damage and, when the health is then zero or less, runs
    /// the entry's death sequence (the money drop is one of its steps) and raises the death (every such call is a death: there is no guard
    /// against dying twice, so a second death drops a second pick-up and runs its sequence again).
    /// </summary>
    public void Damage(int damage, DeathKind kind, DamageCause cause, SceneObject? source = null)
    {
        health -= damage;
        if (health > 0)
        {
            if (kind == DeathKind.Ragdoll && ragdoll_script != null) ragdoll_script.ragdolled = false;
            return;
        }
        switch (kind)
        {
            case DeathKind.Ragdoll:
                HideGun();
                DropMoney();
                if (enemy_subscribe != null) enemy_subscribe.enabled = false;
                if (ragdoll_script != null) ragdoll_script.ragdolled = true;
                if (collider_capsule != null) collider_capsule.enabled = false;
                break;
            case DeathKind.MeleeKnockOut:
                Player_Tps_Controller.nearest_enemy_target_melee = null;
                StopAgent();
                DropMoney();
                HideGun();
                if (enemy_subscribe != null) enemy_subscribe.enabled = false;
                if (rb != null) rb.IsKinematic = true;
                m_anim?.Play(KnockOutState);
                if (collider_capsule != null) collider_capsule.enabled = false;
                m_anim?.SetInteger(HealthParam, health);
                break;
            default:
                StopAgent();
                DropMoney();
                HideGun();
                if (enemy_subscribe != null) enemy_subscribe.enabled = false;
                if (rb != null) rb.IsKinematic = true;
                m_anim?.SetBool(DeathParam, true);
                if (collider_capsule != null) collider_capsule.enabled = false;
                break;
        }
        Died(kind, cause, source);
    }

    /// <summary>Retirement: the person goes back to the pool.</summary>
    public void Enemy_Off()
    {
        if (rb != null) rb.isKinematic = true;
        if (Object.ActiveSelf) Host.Stats.Count(PeopleStats.PeopleRetired);
        Object.SetActive(false);
    }

    /// <summary>
    /// The death, told after its sequence (which dropped the money) through the one notice,
    /// <see cref="GameState.PersonDied"/>: the run statistics, the gun's crime report and the mission
    /// parts of a marked enemy hear it there; the retirement follows five seconds later.
    /// </summary>
    private void Died(DeathKind kind, DamageCause cause, SceneObject? source)
    {
        GameState.Of(Scene).RaisePersonDied(new DeathReport(this, enemy_subscribe, kind, cause, source, Price));
        Invoke(EnemyOffCall, 5f);
    }

    private void StopAgent()
    {
        if (agent == null) return;
        agent.Speed = 0f;
        agent.enabled = false;
    }

    private void HideGun()
    {
        var gun = enemy_subscribe?.Gun_to_be_active_while_shooting_AI;
        gun?.SetActive(false);
    }

    /// <summary>A pick-up where the person fell, carrying the price it pays; the player's next pick-up pays it too.</summary>
    private int Price => enemy_subscribe != null ? enemy_subscribe.how_much_it_can_pay : 0;

    private void DropMoney()
    {
        int price = Price;
        if (money_pay_off != null)
        {
            var m = Scene.Spawn(money_pay_off, Transform.Position, System.Numerics.Quaternion.Identity);
            var pickup = m.GetComponent<money_spawned_for_player>();
            if (pickup != null) pickup.pays = price;
        }
        money_spawned_for_player.price_all_pickups(Scene, price);
        var p = Player_Tps_Controller.tps_controller;
        if (p != null) p.how_much_person_can_pay = price;
    }
}
