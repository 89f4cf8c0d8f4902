using OpenCity.Engine;

namespace OpenCity.Game;

/// <summary>
/// A person's health: three damage entries, each with its own death (animation, melee knock-out, ragdoll),
/// the money drop, the mission report and the retirement to the pool five seconds after death.
/// </summary>
public class Generic_Health_System : Behaviour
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
    private const string ArmyTag = "Enemy_Army";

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
    public void health_system_ai_ragdoll(int damage)
    {
        health -= damage;
        if (health > 0)
        {
            if (ragdoll_script != null) ragdoll_script.ragdolled = false;
            return;
        }
        HideGun();
        DropMoney();
        if (enemy_subscribe != null) enemy_subscribe.enabled = false;
        if (ragdoll_script != null) ragdoll_script.ragdolled = true;
        if (collider_capsule != null) collider_capsule.enabled = false;
        Died();
    }

    /// <summary>Damage of the player's blows; a killing blow knocks the person out on its back.</summary>
    public void health_system_AI_Melee_Death(int damage)
    {
        health -= damage;
        if (health > 0) return;
        Player_Tps_Controller.nearest_enemy_target_melee = null;
        if (agent != null)
        {
            agent.Speed = 0f;
            agent.enabled = false;
        }
        DropMoney();
        HideGun();
        if (enemy_subscribe != null) enemy_subscribe.enabled = false;
        if (rb != null) rb.isKinematic = true;
        m_anim?.Play(KnockOutState);
        if (collider_capsule != null) collider_capsule.enabled = false;
        m_anim?.SetInteger(HealthParam, health);
        Died();
    }

    /// <summary>Damage that ends in the death animation.</summary>
    public void health_system_AI(int damage)
    {
        health -= damage;
        if (health > 0) return;
        if (agent != null)
        {
            agent.Speed = 0f;
            agent.enabled = false;
        }
        DropMoney();
        HideGun();
        if (enemy_subscribe != null) enemy_subscribe.enabled = false;
        if (rb != null) rb.isKinematic = true;
        m_anim?.SetBool(DeathParam, true);
        if (collider_capsule != null) collider_capsule.enabled = false;
        Died();
    }

    /// <summary>Retirement: the person goes back to the pool.</summary>
    public void Enemy_Off()
    {
        if (rb != null) rb.isKinematic = true;
        if (Object.ActiveSelf) Host.Stats.Count(PeopleStats.PeopleRetired);
        Object.SetActive(false);
    }

    private void Died()
    {
        Host.Stats.Count(PeopleStats.PeopleKilled);
        ReportToMission();
        Invoke(EnemyOffCall, 5f);
    }

    private void HideGun()
    {
        var gun = enemy_subscribe?.Gun_to_be_active_while_shooting_AI;
        gun?.SetActive(false);
    }

    private void DropMoney()
    {
        if (money_pay_off != null)
            Scene.Instantiate(money_pay_off, Transform.Position, System.Numerics.Quaternion.Identity);
        PlayerLink.SetPrice(enemy_subscribe != null ? enemy_subscribe.how_much_it_can_pay : 0);
    }

    private void ReportToMission()
    {
        if (enemy_subscribe == null || !enemy_subscribe.mission_enemy) return;
        // The mission parts are found by their names: a person either reports its own death or passes it to
        // the judge that counts a group of mission enemies.
        if (HasPartNamed(Object, "enemy_death_mission_based"))
        {
            Object.SendMessage(CompareTag(ArmyTag) ? "army_mission_complate" : "mission_complete_enemy_death");
            return;
        }
        var giver = PartNamed(Object, "Give_player_target_to_enemy_mission_based");
        if (giver == null) return;
        var field = giver.GetType().GetField("multi_enemy_count_judge");
        if (field?.GetValue(giver) is SceneObject judge) judge.SendMessage("mission_pass");
        else if (field?.GetValue(giver) is Component judgePart) judgePart.Object.SendMessage("mission_pass");
    }

    private static bool HasPartNamed(SceneObject o, string typeName) => PartNamed(o, typeName) != null;

    private static Component? PartNamed(SceneObject o, string typeName)
    {
        for (int i = 0; i < o.ComponentCount; i++)
        {
            var c = o.GetComponentAt(i);
            if (string.Equals(c.GetType().Name, typeName, StringComparison.Ordinal)) return c;
        }
        return null;
    }
}
