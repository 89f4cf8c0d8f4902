/*
 * Supplies the fixed data of the mission chain: play order and rewards, places on the ground, and
 * the lines people speak. Nothing runs here beyond the static initialisers, and no progress is
 * kept. Places have Y at 0, and the dialogue agrees with west at negative X and east at positive
 * X. The speaker's name is part of each line's text, before the colon. Readonly guards the
 * references but not the array elements, so code that writes into an array changes it for later
 * readers.
 */
using System.Numerics;

namespace OpenCity.Game.Scenes;

/// <summary>
/// The mission chain of the first city, in play order: record names, rewards, where each mission starts
/// and the lines its people say. The groups are built from this table by <see cref="MissionGroups"/>.
/// </summary>
internal static class MissionsTable
{
    public sealed record Row(string Name, string Title, int Reward, Vector3 Start);

    /// <summary>
    /// The array order is the play order, and the number inside Name is the index plus one: Rows[2]
    /// is mission_3_loose_lips. Inserting or moving a row breaks that match unless the names are
    /// changed too.
    /// </summary>
    public static readonly Row[] Rows =
    {
        new("mission_1_welcome", "Welcome to Open City", 500, new Vector3(20f, 0f, 9f)),
        new("mission_2_hardware", "Hardware", 750, new Vector3(-9f, 0f, 20f)),
        new("mission_3_loose_lips", "Loose Lips", 1000, new Vector3(27f, 0f, 9f)),
        new("mission_4_boots", "Boots on the Ground", 1500, new Vector3(-57f, 0f, 40f)),
        new("mission_5_joyride", "Joyride", 2000, new Vector3(-9f, 0f, 80f)),
        new("mission_6_chop_shop", "Chop Shop", 3000, new Vector3(75f, 0f, -20f)),
        new("mission_7_clean_sweep", "Clean Sweep", 5000, new Vector3(-75f, 0f, -40f)),
    };

    // ----- places -----
    public static readonly Vector3 FountainMeet = new(33f, 0f, -13f);
    /// <summary>
    /// Shares X = -9 with the start of mission_2_hardware and lies 32 units further along Z, which
    /// is what "up the street" in HardwareCall refers to.
    /// </summary>
    public static readonly Vector3 GunSpot = new(-9f, 0f, 52f);
    public static readonly Vector3 GunBuyer = new(-30f, 0f, 9f);
    public static readonly Vector3 SnitchSpot = new(40f, 0f, 57f);
    public static readonly Vector3 SoldierSpot = new(-75f, 0f, 52f);
    public static readonly Vector3 BossSpot = new(-75f, 0f, 112f);
    public static readonly Vector3 JoyrideCar = new(-9f, 0f, 112f);
    /// <summary>
    /// Ten units before GarageMeet on the same X, so a car coming from lower Z reaches the gate
    /// first.
    /// </summary>
    public static readonly Vector3 GarageGate = new(-75f, 0f, 132f);
    public static readonly Vector3 GarageMeet = new(-75f, 0f, 142f);
    /// <summary>
    /// About 140 units from the mission_6_chop_shop start at (75, -20), which is beyond the 100
    /// that MissionHud.MapSize shows from the minimap's centre.
    /// </summary>
    public static readonly Vector3 ChopYard = new(214f, 0f, -33f);
    public static readonly Vector3 ChopLot = new(214f, 0f, 12f);
    public static readonly Vector3 Hideout = new(-141f, 0f, -95f);

    // ----- lines -----
    public static readonly string[] WelcomeCall =
    {
        "Rico: So you're the new face off the night bus. Welcome to Open City.",
        "Rico: Nobody here gives anything away. You want a place in this town, you earn it.",
        "Rico: Meet me at the fountain in Harbour Park. Walk, don't run. Cops like runners.",
    };

    public static readonly string[] WelcomeMeet =
    {
        "Rico: You found it. Good, you can follow a simple order.",
        "Rico: The Mendoza crew runs the east side, the Grunvald family runs everything else.",
        "Rico: Stick with me and you'll eat. Here, a little something to start with.",
    };

    public static readonly string[] HardwareCall =
    {
        "Dita: Rico says you walk around this city with empty hands. That ends today.",
        "Dita: A friend left a package by the laundromat up the street. Pick it up.",
    };

    public static readonly string[] HardwareStage2 =
    {
        "Dita: Heavy, isn't it? Now bring it round the corner, by the building site.",
    };

    public static readonly string[] HardwareBuyer =
    {
        "Dita: Keep it. Consider it a loan against your good behaviour.",
        "Dita: Ammunition isn't free. Neither am I. Don't waste either.",
    };

    /// <summary>
    /// The text gives a name, a green jacket and a place, so a change to the target's look or
    /// position has to be matched here.
    /// </summary>
    public static readonly string[] LooseLipsCall =
    {
        "Rico: Somebody's been talking to the Mendozas about our shipments.",
        "Rico: His name is Tommy Two-Tone. Green jacket, big mouth, smokes behind the bar on the next street.",
        "Rico: Make sure he never talks again. Then walk away like nothing happened.",
    };

    public static readonly string[] BootsCall =
    {
        "Sal: The Grunvalds bought themselves a soldier. A real one, with a real rifle.",
        "Sal: He guards the way to their bookkeeper. Take the soldier down first.",
        "Sal: Then the bookkeeper. No soldier, no books, no Grunvald money this week.",
    };

    public static readonly string[] JoyrideCall =
    {
        "Vic: I need a ride, and I need it without paperwork.",
        "Vic: There's a car parked on the sidewalk up the block. The owner won't miss it till morning.",
        "Vic: Take it and bring it to my garage on the west side. Not a scratch, understood?",
    };

    public static readonly string[] JoyrideGarage =
    {
        "Vic: Not bad. She still smells like the owner's aftershave, but not bad.",
        "Vic: Come back when you're ready for real work.",
    };

    /// <summary>
    /// The number of cars is written out in both lines; changing how many are wanted means changing
    /// the words as well.
    /// </summary>
    public static readonly string[] ChopShopCall =
    {
        "Vic: The buyers from the port want five cars by tonight. Any make, any colour.",
        "Vic: Drive them into my yard past the east road. Five cars, then we talk money.",
    };

    /// <summary>
    /// Names three men and a garage on the west edge, which fits Hideout at X = -141. The head
    /// count is plain text and follows no value.
    /// </summary>
    public static readonly string[] CleanSweepCall =
    {
        "Rico: The Grunvalds sent three men to burn down our bar on Canal Street.",
        "Rico: They're hiding in the old garage on the west edge of town. Go there.",
        "Rico: All three. Nobody walks out of that place. This ends tonight.",
    };
}
