using Raylib_cs;
using OpenCity.Engine;
using OpenCity.Game;

namespace OpenCity.Desktop;

/// <summary>The window: steps the host once per displayed frame and draws the active scene over it.</summary>
internal static class DesktopWindow
{
    public static int Run(Host host, DesktopOptions options, StatsRecorder stats, ReplayPlayback? replay = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, "Open City");
        if (!Raylib.IsWindowReady())
        {
            host.Log.Error("the window could not be opened (no display?); try --headless");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(640, 360);
        int fps = 60;
        Raylib.SetTargetFPS(fps);

        var textures = new TextureBank(host.Log);
        var renderer = new SceneRenderer(textures);
        var text = new TextRenderer(host.Log);
        var ui = new UiRenderer(text);
        var input = new DesktopInput();
        // The devices feed first: the automatic player, when it drives, has the last word.
        if (replay == null) host.AddInputSourceFirst(input);
        var audio = AudioHookup.TryCreate(host);
        host.Audio.Output = audio;

        // Runs with a frame count are repeatable: every frame is a fixed 1/60 s.
        bool fixedStep = options.Frames > 0;
        // A person closes the house ads; a fixed run with nobody driving closes them itself. A replay
        // keeps the way of the run it plays back (set from the recording).
        if (replay == null) host.Ads.AutoClose = Recordings.AdsCloseThemselves(options);
        var settingsApplier = new SettingsApplier(host);
        int code = 0;
        host.LoadScene(options.Scene);
        while (!Raylib.WindowShouldClose())
        {
            int wanted = host.Clock.TargetFrameRate > 0 ? Math.Clamp(host.Clock.TargetFrameRate, 10, 500) : 60;
            if (wanted != fps && fps != 0)
            {
                fps = wanted;
                Raylib.SetTargetFPS(fps);
            }
            int w = Math.Max(1, Raylib.GetScreenWidth());
            int h = Math.Max(1, Raylib.GetScreenHeight());
            host.Screen.Width = w;
            host.Screen.Height = h;
            float real = Raylib.GetFrameTime();
            float dt = fixedStep ? Program.FixedFrame : Math.Clamp(real, 0f, 0.25f);

            stats.BeginFrame(host);
            if (replay != null) replay.Advance(host);
            else
            {
                host.Step(dt);
                // The stepped frame time, not the wall's: a recording of the run then repeats the ads too.
                host.Ads.Tick(dt);
            }
            settingsApplier.Apply();

            // A repeatable run that only wants its last picture steps through the early frames undrawn.
            if (fixedStep && options.Screenshot != null && host.Stats.Frames < options.Frames - 3 && !host.QuitRequested)
            {
                if (fps != 0)
                {
                    fps = 0;
                    Raylib.SetTargetFPS(0);
                }
                Raylib.PollInputEvents();
                stats.EndFrame(host);
                continue;
            }

            Raylib.BeginDrawing();
            var scene = host.ActiveScene;
            if (scene != null)
            {
                try
                {
                    renderer.Draw(scene, w, h);
                    ui.Draw(scene, host, w, h);
                    replay?.DrawOverlay(w, h);
                }
                catch (Exception e)
                {
                    host.Log.Exception(e, "drawing");
                }
            }
            else Raylib.ClearBackground(new Raylib_cs.Color(20, 22, 28, 255));
            bool last = replay != null
                ? replay.Closed || (options.Frames > 0 && replay.Player.Played >= options.Frames) || host.QuitRequested
                : (options.Frames > 0 && host.Stats.Frames >= options.Frames) || host.QuitRequested;
            if (last && options.Screenshot != null && !SaveScreenshot(host, options.Screenshot)) code = 1;
            Raylib.EndDrawing();
            stats.EndFrame(host);
            if (last) break;
        }

        host.RemoveInputSource(input);
        host.Audio.Output = null;
        AudioHookup.Close(audio);
        text.Unload();
        renderer.Unload();
        textures.Unload();
        Raylib.CloseWindow();
        return code;
    }

    private static bool SaveScreenshot(Host host, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (ok) host.Log.Info($"screenshot saved to {full}");
            else host.Log.Error($"screenshot not saved to {full}");
            return ok;
        }
        catch (Exception e)
        {
            host.Log.Exception(e, "screenshot");
            return false;
        }
    }
}

/// <summary>Applies the player's desktop settings to the window and the sound output when they change.</summary>
internal sealed class SettingsApplier
{
    private readonly DesktopSettings _settings;
    private float _volume = -1f;
    private bool? _fullscreen;

    public SettingsApplier(Host host) => _settings = DesktopSettings.Of(host);

    public void Apply()
    {
        if (_settings.Volume != _volume)
        {
            _volume = _settings.Volume;
            Raylib.SetMasterVolume(_volume);
        }
        if (_fullscreen != _settings.Fullscreen)
        {
            bool first = _fullscreen == null;
            _fullscreen = _settings.Fullscreen;
            if (first && !_settings.Fullscreen) return;
            if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) != _settings.Fullscreen) Raylib.ToggleBorderlessWindowed();
        }
    }
}
