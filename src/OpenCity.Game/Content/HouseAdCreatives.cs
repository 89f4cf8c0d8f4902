using OpenCity.Engine;
using OpenCity.Game.Flow;

namespace OpenCity.Game.Content;

/// <summary>
/// The house ads the local ad stand-in shows: the game promoting its own things (a gun in the market, a
/// dress, the next mission, the combos). The ad shown is picked by how many have been shown, so runs repeat.
/// </summary>
internal static class HouseAdCreatives
{
    public sealed record Ad(string Kicker, string Title, string Body, string Action, Color Accent, string Sprite);

    public static readonly Ad[] Interstitials =
    {
        new("NOW IN THE MARKET", "The Rifle", "Thirty rounds, a hundred and twenty metres of reach. Upgrade it all the way.", "Visit the market", new Color(0.95f, 0.62f, 0.15f), "bullet"),
        new("NEW IN CLOTHES", "Camo Fatigues", "Blend into the park or stand out on the avenue. Try it on for free.", "Try it on", new Color(0.45f, 0.6f, 0.3f), "star"),
        new("NEXT MISSION", "Wheels Wanted", "A buyer across town needs a car, no questions asked. The pay is good.", "Find the marker", new Color(0.3f, 0.6f, 0.95f), "lightning"),
        new("MELEE COMBOS", "Kick Master", "Spinning kicks, high and low. Preview it on the dummy before you buy.", "See the combos", new Color(0.9f, 0.3f, 0.3f), "heart"),
    };

    public static readonly Ad Rewarded =
        new("REWARDED VIDEO", "Open City Bank", "Watch to the end and the bank puts money in your pocket.", "Keep watching", new Color(0.35f, 0.85f, 0.4f), "money");

    public const string Banner = "Open City Market: new guns every week";

    public static Ad For(IAdService ads) =>
        ads.Showing == AdKind.Rewarded ? Rewarded : Interstitials[Math.Max(0, ads.FullScreenCount - 1) % Interstitials.Length];
}
