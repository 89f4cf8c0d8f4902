using Raylib_cs;
using OpenCity.Engine;

namespace OpenCity.Desktop;

/// <summary>F11 and Alt+Enter switch between the window and a borderless full screen.</summary>
internal static class Fullscreen
{
    public static void Poll(Host host)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) Toggle(host);
    }

    public static bool IsOn => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public static void Toggle(Host host)
    {
        Raylib.ToggleBorderlessWindowed();
        host.Log.Info(IsOn ? "full screen" : "windowed");
    }
}
