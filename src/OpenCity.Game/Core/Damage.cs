using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Game.Core;

/// <summary>What dealt a hit: the listeners of a death (the gun's crime report, the statistics) tell the blows apart by it.</summary>
internal enum DamageCause
{
    Unspecified,
    /// <summary>A shot of the player's gun.</summary>
    PlayerGun,
    /// <summary>A blow of the player's melee combos.</summary>
    PlayerMelee,
    /// <summary>The hurt a knocked-down person takes when the recovery sequence ends.</summary>
    RagdollRecovery,
    /// <summary>A car's explosion: its driver and everybody in the blast.</summary>
    Explosion,
    /// <summary>A shot of a person's gun.</summary>
    PersonGun,
    /// <summary>A blow of a person's melee.</summary>
    PersonMelee,
    /// <summary>A crash: a car into a car or a building, or a fast body into the player.</summary>
    Crash,
}

/// <summary>One hit: how much, what dealt it, the object it came from (if known) and where it landed.</summary>
internal readonly struct Hit
{
    public readonly int Amount;
    public readonly DamageCause Cause;
    /// <summary>Who dealt the blow: the shooter, the striker, the exploding or crashing car; null when nobody is known.</summary>
    public readonly SceneObject? Source;
    public readonly Vector3 Point;

    public Hit(int amount, DamageCause cause, SceneObject? source, Vector3 point)
    {
        Amount = amount;
        Cause = cause;
        Source = source;
        Point = point;
    }
}

/// <summary>
/// Whatever can be hurt: a person (<c>Generic_Health_System</c>), the player (<c>Player_Tps_Controller</c>)
/// and a car (<c>main_car_ai_script</c>). Each takes the hit through its own health operations, so the
/// health fields and the named damage entries stay what they are; guns, blows, crashes and blasts hurt
/// through this one call.
/// </summary>
internal interface IDamageable
{
    void TakeDamage(in Hit hit);
}
