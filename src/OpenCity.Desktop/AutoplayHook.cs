using OpenCity.Engine;

namespace OpenCity.Desktop;

using Autoplay = OpenCity.Autoplay.Autoplay;

/// <summary>Starts the automatic player: it drives the game through the virtual input from the menu on.</summary>
internal static class AutoplayHook
{
    public static void Attach(Host host) => Autoplay.Attach(host);
}
