using Raylib_cs;
using OpenCity.Engine;
using OpenCity.Game.Flow;
using OpenCity.Game.Persistence;

namespace OpenCity.Desktop;

/// <summary>
/// The full-screen key (F11 unless the player set another) and Alt+Enter switch between the window and a borderless full screen. The choice, and the
/// window's size, are kept in the desktop settings for the next start.
/// </summary>
internal static class Fullscreen
{
    public static void Poll(Host host, DesktopSettings? settings)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (DesktopInput.WindowActionPressed(host, Controls.Fullscreen) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
        {
            Set(host, !IsOn);
            if (settings != null)
            {
                settings.Fullscreen = IsOn;
                settings.Save();
            }
        }
    }

    public static bool IsOn => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public static void Set(Host host, bool on)
    {
        if (on == IsOn) return;
        Raylib.ToggleBorderlessWindowed();
        host.Log.Info(IsOn ? "full screen" : "windowed");
    }

    /// <summary>Keeps the window's size (when it is a window) for the next start.</summary>
    public static void KeepSize(DesktopSettings? settings)
    {
        if (settings == null || IsOn) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w == settings.WindowWidth && h == settings.WindowHeight) return;
        settings.WindowWidth = w;
        settings.WindowHeight = h;
        settings.Clamp();
        settings.Save();
    }
}
