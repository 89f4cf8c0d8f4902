namespace OpenCity.Game.Core;

/// <summary>
/// The game's tag table: every tag the scenes give an object and the behaviours look for, written once.
/// The names are the game's own (case and underscores included); the engine knows none of them.
/// </summary>
internal static class Tags
{
    /// <summary>The player's body.</summary>
    public const string Player = "Player";
    /// <summary>The camera the controls and the drawing take as the view.</summary>
    public const string MainCamera = "MainCamera";
    /// <summary>The volume round the player that tells a person's shot was a near miss.</summary>
    public const string NearPlayer = "near_player";
    /// <summary>The player's props volume, which shows a props zone while it is inside.</summary>
    public const string DynamicObjPlayer = "dynamic_obj_player";

    /// <summary>Part of every person's tag: the car's damage and the ragdoll look for it inside a tag.</summary>
    public const string Enemy = "Enemy";
    public const string EnemyCivilian = "Enemy_Civilian";
    public const string EnemyGangster = "Enemy_Gangster";
    public const string EnemyPolice = "Enemy_Police";
    public const string EnemyArmy = "Enemy_Army";
    /// <summary>What an AI control's trigger turns it towards (the nearest object carrying it).</summary>
    public const string AllSame = "AllSame";

    /// <summary>A traffic car's body.</summary>
    public const string AiCars = "AI_Cars";
    /// <summary>A police car's body.</summary>
    public const string FiveStar = "Five_Star";
    /// <summary>Counted with the car tags where a spot must be clear of cars.</summary>
    public const string PoliceCar = "Police_Car";
    /// <summary>The seat trigger at a car's door.</summary>
    public const string CarSitTrigger = "car_sit_trigger";

    /// <summary>Buildings and the city's walls.</summary>
    public const string Buildings = "Buildings";
    /// <summary>Loose props a car or the player knocks over.</summary>
    public const string Props = "props";

    /// <summary>What a person walks up to, stopping on it, when it looks for pickables.</summary>
    public const string Pickable = "Pickable";
    /// <summary>Gun pick-ups: pistols and rifles.</summary>
    public const string PickableGuns = "Pickable_guns";
    public const string PickableRifles = "Pickable_Rifles";
    /// <summary>A money pick-up.</summary>
    public const string Money = "Money";
}
