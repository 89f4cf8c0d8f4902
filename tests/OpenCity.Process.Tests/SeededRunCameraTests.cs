using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Flow;
using OpenCity.Game.Persistence;
using OpenCity.Game.Player;
using OpenCity.Game.Tests.Player;

namespace OpenCity.ProcessTests;

using Autoplay = OpenCity.Autoplay.Autoplay;
using Scenes = OpenCity.Game.Scenes.Scenes;

/// <summary>
/// The seeded 18,000-frame run of the automatic player (the one CI plays), checked after every frame:
/// walking, fighting, knocked down, driving, getting in and out of cars, the camera is never inside
/// a wall, a prop, the ground or a car, and never in the player's head.
/// </summary>
public class SeededRunCameraTests
{
    [Fact]
    public void In_every_frame_of_the_seeded_run_the_camera_is_out_of_every_collider_and_out_of_the_head()
    {
        var dir = Path.Combine(Path.GetTempPath(), "opencity-camera-run-" + Guid.NewGuid().ToString("N"));
        var host = new Host(new HostOptions { Seed = 7, DataDir = dir, LogToConsole = false, WallClock = () => 7 });
        host.Log.Capture = true;
        // As the program sets up its headless run: from the menu on, house ads closing themselves.
        GameConfig.Of(host);
        Scenes.Register(host, true);
        Autoplay.Attach(host);
        host.Ads.AutoClose = true;
        host.Ads.FullScreenSeconds = 0f;
        host.LoadScene(Scenes.Menu);
        var faults = new List<string>();
        int checkedFrames = 0, driven = 0;
        for (int f = 1; f <= 18000; f++)
        {
            host.Step(1f / 60f);
            var scene = host.ActiveScene!;
            var player = Player_Tps_Controller.tps_controller;
            var camera = FreeLookCam.cam_script?.m_Cam;
            if (scene.Name != Scenes.Game || player?.m_Animator == null || camera == null || scene.MainCamera?.Transform != camera) continue;
            checkedFrames++;
            if (Player_Tps_Controller.switch_camera_towards_car) driven++;
            if (CameraChecks.Misplaced(scene, camera, player) is string why && faults.Count < 10) faults.Add($"frame {f}: {why}");
        }
        long exceptions = host.Stats.Exceptions;
        string log = string.Join("\n", host.Log.Lines);
        host.LoadScene("empty", _ => { });
        Save_Playerpref.Bind(null);
        try { Directory.Delete(dir, true); } catch (IOException) { }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // The run played the city, and drove in it for a while.
        Assert.True(checkedFrames > 15000, checkedFrames + " frames of play");
        Assert.True(driven > 300, driven + " frames at the wheel");
        Assert.True(exceptions == 0, log);
    }
}
