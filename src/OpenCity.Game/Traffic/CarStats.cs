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
}
