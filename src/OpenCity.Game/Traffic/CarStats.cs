namespace OpenCity.Game.Traffic;

/// <summary>Names of the run statistics the cars count.</summary>
internal static class CarStats
{
    public const string CarsActiveMax = "cars_active_max";
    public const string CarEntries = "car_entries";
    public const string CarExits = "car_exits";
    public const string DriversPulledOut = "drivers_pulled_out";
    public const string CarsExploded = "cars_exploded";
    public const string PoliceCarsChasingMax = "police_cars_chasing_max";
    public const string OfficersOutOfCars = "officers_out_of_cars";
    public const string CarCrashes = "car_crashes";
    public const string HornsSounded = "horns_sounded";
    public const string PoliceCarsSent = "police_cars_sent";
    /// <summary>Explosions of cars the player never shot, drove or drove into.</summary>
    public const string CarsExplodedUnprovoked = "cars_exploded_unprovoked";
    /// <summary>Crashes between cars nobody drives, and of such a car into a building (each crash once).</summary>
    public const string AiCarCrashes = "ai_car_crashes";
}
