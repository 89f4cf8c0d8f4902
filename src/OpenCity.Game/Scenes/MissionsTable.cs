using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Game.Scenes;

/// <summary>
/// The mission chain of the first city, in play order: record names, rewards, where each mission starts
/// and the lines its people say. The groups are built from this table by <see cref="MissionGroups"/>.
/// </summary>
internal static class MissionsTable
{
    public sealed record Row(string Name, string Title, int Reward, Vector3 Start);

    public static readonly Row[] Rows =
    {
        new("mission_1_welcome", "Welcome to Open City", 500, new Vector3(20f, 0f, 9f)),
        new("mission_2_hardware", "Hardware", 750, new Vector3(-9f, 0f, 20f)),
        new("mission_3_loose_lips", "Loose Lips", 1000, new Vector3(27f, 0f, 9f)),
        new("mission_4_boots", "Boots on the Ground", 1500, new Vector3(-57f, 0f, 40f)),
        new("mission_5_joyride", "Joyride", 2000, new Vector3(-9f, 0f, 80f)),
        new("mission_6_chop_shop", "Chop Shop", 3000, new Vector3(-206.4f, 0f, 132f + 17f)),
        new("mission_7_clean_sweep", "Clean Sweep", 5000, new Vector3(-75f, 0f, -40f)),
    };

    // ----- places -----
    // Each is where its lines say: the fountain in the middle of the park, the laundromat and the building
    // site on the start's streets, Vic's garage, his yard and the old garage on the west quay. The city
    // dresses them (CityDressing.Landmarks).

    /// <summary>The fountain in the middle of Harbour Park (the park block's centre).</summary>
    public static readonly Vector3 Fountain = new(
        (City.RoadLine(City.ParkX) + City.RoadLine(City.ParkX + 1)) / 2f, 0f, (City.RoadLine(City.ParkZ) + City.RoadLine(City.ParkZ + 1)) / 2f);
    /// <summary>The meeting by the fountain: on the park path just north of its rim, where Rico waits.</summary>
    public static readonly Vector3 FountainMeet = Fountain + new Vector3(0f, 0f, 6.5f);
    /// <summary>The payphone on the bar's front, in the first mission's ring.</summary>
    public static readonly Vector3 Payphone = new(20f, 0f, 11.1f);
    public static readonly Vector3 GunSpot = new(-9f, 0f, 52f);
    /// <summary>The laundromat's sign, on the building front behind the package.</summary>
    public static readonly Vector3 Laundromat = new(-11.3f, 0f, 52f);
    public static readonly Vector3 GunBuyer = new(-30f, 0f, 9f);
    /// <summary>The building site's hoarding, along the lot behind the buyer's ring.</summary>
    public static readonly Vector3 BuildingSite = new(-33f, 0f, 11.15f);
    public static readonly Vector3 SnitchSpot = new(40f, 0f, 57f);
    public static readonly Vector3 SoldierSpot = new(-75f, 0f, 52f);
    public static readonly Vector3 BossSpot = new(-75f, 0f, 112f);
    public static readonly Vector3 JoyrideCar = new(-9f, 0f, 112f);

    /// <summary>The quay's paved strip between the outer roads (inner edge) and the sea wall (outer edge).</summary>
    public const float QuayInner = City.Half + City.RoadWidth / 2f, QuayOuter = City.Edge;
    /// <summary>Vic's garage on the west quay, at the end of the road it faces; its door opens to the east.</summary>
    public static readonly Vector3 Garage = new(-QuayOuter + 3.2f, 0f, City.RoadLine(5));
    /// <summary>In front of the garage door: the car is driven in here.</summary>
    public static readonly Vector3 GarageGate = new(-QuayInner - 1.6f, 0f, City.RoadLine(5));
    /// <summary>Vic, past the garage's north corner.</summary>
    public static readonly Vector3 GarageMeet = new(-QuayInner - 1.4f, 0f, City.RoadLine(5) + 10.5f);
    /// <summary>Vic's yard down the west quay from his garage, beside the end of the middle cross road (clear of the quay's lamps).</summary>
    public static readonly Vector3 ChopYard = new(-(QuayInner + QuayOuter) / 2f, 0f, City.RoadLine(3) + 12f);
    /// <summary>The yard's length along the quay: five cars nose to tail.</summary>
    public const float ChopYardLength = 30f;
    /// <summary>
    /// The first of the five cars parked nose to tail on the quay north of the yard, 8 m apart going north,
    /// on the yard's own middle line: each is driven straight down into it.
    /// </summary>
    public static readonly Vector3 ChopLot = ChopYard + new Vector3(0f, 0f, ChopYardLength / 2f + 9f);
    /// <summary>The old garage on the west edge of town, at the end of a cross road; the three men wait in front of it.</summary>
    public static readonly Vector3 OldGarage = new(-QuayOuter + 3f, 0f, City.RoadLine(2));
    public static readonly Vector3 Hideout = new(-QuayInner - 2f, 0f, City.RoadLine(2));

    // ----- lines -----
    public static readonly string[] WelcomeCall =
    {
        "Rico (on the phone): So you're the new face off the night bus. Welcome to Open City.",
        "Rico (on the phone): Nobody here gives anything away. You want a place in this town, you earn it.",
        "Rico (on the phone): Meet me at the fountain in Harbour Park, across the street. Walk, don't run. Cops like runners.",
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
        "Dita: Heavy, isn't it? Now take it round the corner to the building site. Joe will show you how it works.",
    };

    public static readonly string[] HardwareBuyer =
    {
        "Joe: So you're Dita's new friend. Keep it. Consider it a loan against your good behaviour.",
        "Joe: Ammunition isn't free. Neither is Dita. Don't waste either.",
    };

    public static readonly string[] LooseLipsCall =
    {
        "Rico: Somebody's been talking to the Mendozas about our shipments.",
        "Rico: His name is Tommy Two-Tone. Green jacket, big mouth. He smokes on the next street up, behind this block.",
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
        "Vic: Take it and bring it to my garage out on the west quay. Not a scratch, understood?",
    };

    public static readonly string[] JoyrideGarage =
    {
        "Vic: Not bad. She still smells like the owner's aftershave, but not bad.",
        "Vic: Come back when you're ready for real work.",
    };

    public static readonly string[] ChopShopCall =
    {
        "Vic: The buyers from the port want five cars by tonight. Any make, any colour.",
        "Vic: Drive them into my yard down the quay, south of here. I left five parked beside it.",
        "Vic: Five cars, then we talk money.",
    };

    public static readonly string[] CleanSweepCall =
    {
        "Rico: The Grunvalds sent three men to burn down our bar on Canal Street.",
        "Rico: They're hiding in the old garage on the west edge of town. Go there.",
        "Rico: All three. Nobody walks out of that place. This ends tonight.",
    };

    // ----- the objective line, one a step -----

    public const string AnswerPhone = "The payphone outside the bar is ringing: answer it";
    public const string MeetRicoFountain = "Meet Rico at the fountain in Harbour Park, across the street";
    public const string MeetDita = "Dita has work for you: meet her up the street";
    public const string FetchPackage = "Pick up the package by the laundromat";
    public const string BackToDita = "Bring the package back to Dita";
    public const string MeetJoe = "Take the gun to Joe at the building site round the corner";
    public const string MeetRicoBar = "Rico wants you back at his bar";
    public const string KillTommy = "Take out Tommy Two-Tone (green jacket) on the next street up";
    public const string MeetSal = "Sal has a job: meet him by the yellow ring";
    public const string KillSoldier = "Take down the Grunvald soldier";
    public const string KillBookkeeper = "Now the bookkeeper, up the street: take him out";
    public const string MeetVic = "Vic needs a driver: meet him by the yellow ring";
    public const string TakeCar = "Take the car parked on the sidewalk up the block";
    public const string TakeCarNear = "Get in the car and drive it away";
    public const string DriveToGarage = "Drive the car to Vic's garage on the west quay";
    public const string TalkToVic = "Get out and talk to Vic";
    public const string MeetVicAgain = "Vic has more work: see him again outside his garage";
    public const string DeliverCars = "Drive five cars into Vic's yard down the west quay";
    public const string DeliverCarsNear = "Drive the parked cars into the yard, one by one";
    public const string MeetRicoLast = "Rico has one last job: meet him by the yellow ring";
    public const string GoToHideout = "Go to the old garage on the west edge of town";
    public const string KillThree = "Kill all three Grunvald men";

    // ----- the people met -----

    public static HumanoidLook Rico => new()
    {
        Shirt = new Color(0.55f, 0.12f, 0.14f), Trousers = new Color(0.12f, 0.12f, 0.14f), Hair = new Color(0.08f, 0.06f, 0.05f),
        Skin = new Color(0.78f, 0.6f, 0.46f), Headgear = Headgear.Hat, HeadgearColor = new Color(0.15f, 0.14f, 0.13f), Height = 1.02f,
    };

    public static HumanoidLook Dita => new()
    {
        Shirt = new Color(0.2f, 0.55f, 0.6f), Trousers = new Color(0.18f, 0.16f, 0.2f), Hair = new Color(0.75f, 0.2f, 0.12f),
        Skin = new Color(0.95f, 0.8f, 0.7f), Height = 0.95f,
    };

    public static HumanoidLook Joe => new()
    {
        Shirt = new Color(0.95f, 0.6f, 0.1f), Trousers = new Color(0.25f, 0.3f, 0.45f), Hair = new Color(0.3f, 0.2f, 0.1f),
        Skin = new Color(0.6f, 0.43f, 0.3f), Headgear = Headgear.Cap, HeadgearColor = new Color(0.95f, 0.85f, 0.15f), Vest = new Color(0.9f, 0.8f, 0.1f),
    };

    public static HumanoidLook Sal => new()
    {
        Shirt = new Color(0.35f, 0.38f, 0.3f), Trousers = new Color(0.3f, 0.26f, 0.2f), Hair = new Color(0.6f, 0.6f, 0.6f),
        Skin = new Color(0.9f, 0.74f, 0.62f), Height = 0.98f,
    };

    public static HumanoidLook Vic => new()
    {
        Shirt = new Color(0.2f, 0.3f, 0.55f), Trousers = new Color(0.2f, 0.3f, 0.55f), Hair = new Color(0.12f, 0.1f, 0.08f),
        Skin = new Color(0.45f, 0.31f, 0.22f), Headgear = Headgear.Cap, HeadgearColor = new Color(0.8f, 0.15f, 0.1f), Height = 1.04f,
    };
}
