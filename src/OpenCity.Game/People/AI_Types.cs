namespace OpenCity.Game.People;

/// <summary>Kind of person.</summary>
internal enum AI_Types
{
    Civilian_AI = 0,
    Police_AI = 1,
    Army_AI = 2,
    Gangster_AI = 3,
    Thugs_AI = 4,
    Sit_in_car = 5,
}

/// <summary>What a person is doing now.</summary>
public enum AI_Behaviour_Actions
{
    Sit_Car = 0,
    Wander = 1,
    Melee_Fight_and_shooting = 2,
    Fear_and_run = 3,
}

/// <summary>Walking direction along a waypoint path.</summary>
public enum AI_Behaviour_Wander
{
    Wandering_forward = 0,
    Wandering_backward = 1,
}

/// <summary>The people's attack combos; the names are also their boolean animation parameters.</summary>
internal enum AI_Melee_Combos
{
    Melee_Combo1 = 0,
    Melee_Combo2 = 1,
    Melee_Combo3 = 2,
    Melee_Combo4 = 3,
}
