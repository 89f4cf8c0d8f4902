namespace OpenCity.Game.People;

/// <summary>Names of the run statistics the people and the population manager count.</summary>
internal static class PeopleStats
{
    public const string PeoplePlaced = "people_placed";
    public const string PolicePlaced = "police_placed";
    public const string CarsPlaced = "cars_placed";
    public const string ShotsFired = "shots_fired";
    public const string CrimesReported = "crimes_reported";
    public const string PeopleKilled = "people_killed";
    public const string PeopleRetired = "people_retired";
    public const string PeopleActiveMax = "people_active_max";
    public const string MaxWantedLevel = "max_wanted_level";
    /// <summary>Runners that reached a flee point and took a new one.</summary>
    public const string PeopleFledArrived = "people_fled_arrived";
}
