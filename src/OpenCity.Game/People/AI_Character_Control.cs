using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;

namespace OpenCity.Game.People;

/// <summary>A small steering part beside a person's controller: walks the person to its target with the movement step.</summary>
internal class AI_Character_Control : Behaviour
{
    public NavMeshAgent? agent;
    public EnemySubscribe? character;
    public Transform? target;
    public bool check;
    public static AI_Character_Control? Ai_ch_control { get => GameState.Current.Ai_ch_control; set => GameState.Current.Ai_ch_control = value; }

    protected override void Awake()
    {
        Ai_ch_control ??= this;
    }

    protected override void Start()
    {
        agent = GetComponent<NavMeshAgent>();
        character = GetComponent<EnemySubscribe>();
        if (agent != null)
        {
            agent.UpdatePosition = false;
            agent.UpdateRotation = false;
        }
    }

    protected override void Update()
    {
        if (agent == null || !agent.enabled) return;
        if (target != null) agent.SetDestination(target.Position);
        if (check || character == null) return;
        character.Move(agent.RemainingDistance > agent.StoppingDistance ? agent.DesiredVelocity : Vector3.Zero, false, false);
    }

    /// <summary>Targets the nearest active object carrying <paramref name="tag"/>, or this object when there is none.</summary>
    public void FindClosestEnemy(string tag)
    {
        var best = Scene.FindClosestWithTag(tag, Transform.Position, Object)?.Transform;
        target = best ?? Transform;
    }
}

/// <summary>A trigger that points an AI control at the nearest "AllSame" object when one enters.</summary>
internal class AllSameNearObjectFindOut : Behaviour
{
    public AI_Character_Control? ai_control;
    private const string AllSameTag = Tags.AllSame;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(AllSameTag)) return;
        ai_control?.FindClosestEnemy(AllSameTag);
        Log.Info("yeah");
    }
}
