using OpenCity.Engine;
using OpenCity.Game.People;

namespace OpenCity.Game.Core;

/// <summary>Which of the three death sequences a damage entry runs.</summary>
internal enum DeathKind
{
    /// <summary><c>health_system_ai_ragdoll</c>: the ragdoll fall (survived damage makes a fallen person get up).</summary>
    Ragdoll,
    /// <summary><c>health_system_AI_Melee_Death</c>: the melee knock-out on the back.</summary>
    MeleeKnockOut,
    /// <summary><c>health_system_AI</c>: the death animation.</summary>
    Animation,
}

/// <summary>One death of a person, as <see cref="GameState.PersonDied"/> tells it.</summary>
internal readonly struct DeathReport
{
    public readonly Generic_Health_System Victim;
    /// <summary>The person's controller, if it has one.</summary>
    public readonly EnemySubscribe? Person;
    public readonly DeathKind Kind;
    public readonly DamageCause Cause;
    /// <summary>Who dealt the killing blow (<see cref="Hit.Source"/>); null when nobody is known.</summary>
    public readonly SceneObject? Source;
    /// <summary>What the person pays: its <c>how_much_it_can_pay</c> (0 without a controller).</summary>
    public readonly int Price;

    public DeathReport(Generic_Health_System victim, EnemySubscribe? person, DeathKind kind, DamageCause cause, SceneObject? source, int price)
    {
        Victim = victim;
        Person = person;
        Kind = kind;
        Cause = cause;
        Source = source;
        Price = price;
    }

    public SceneObject Object => Victim.Object;
    public bool MissionEnemy => Person != null && Person.mission_enemy;
}
