using System.Reflection;
using OpenCity.Engine;
using OpenCity.Game;

namespace OpenCity.Desktop;

/// <summary>
/// Starts the automatic player when the game has one: a type OpenCity.Game.Autoplay with a public
/// static Attach(Host). The request itself is always visible to the game as Scenes.AutoplayRequested.
/// </summary>
internal static class AutoplayHook
{
    public static void Attach(Host host)
    {
        var type = typeof(Scenes).Assembly.GetType("OpenCity.Game.Autoplay", false);
        var attach = type?.GetMethod("Attach", BindingFlags.Public | BindingFlags.Static, null, new[] { typeof(Host) }, null);
        if (attach == null)
        {
            host.Log.Info("autoplay requested: the game reads Scenes.AutoplayRequested");
            return;
        }
        try
        {
            attach.Invoke(null, new object[] { host });
        }
        catch (TargetInvocationException e)
        {
            host.Log.Exception(e.InnerException ?? e, "autoplay");
        }
    }
}
