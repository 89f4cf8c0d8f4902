/*
 * Checks that class-wide values return to their start values when a host changes scene. The start
 * values are captured first, the reset is installed on the host, and the values are then changed
 * between two scene loads.
 */
using OpenCity.Engine;
using OpenCity.Game;

namespace OpenCity.Game.Tests.Flow;

public class GameStaticsTests
{
    [Fact]
    public void ClassWideValuesGoBackToTheirStartValuesAtASceneChange()
    {
        GameStatics.Capture();
        var dir = Path.Combine(Path.GetTempPath(), "opencity-statics-" + Guid.NewGuid().ToString("N"));
        var host = new Host(new HostOptions { DataDir = dir, LogToConsole = false });
        host.Log.Capture = true;
        GameStatics.Install(host);
        bool pauseBefore = Pause_functionality.pause;
        host.LoadScene("a", s => s.CreateObject("x").AddComponent<Pause_functionality>());
        // Flipped instead of set to true, so it differs from the start value whichever that was.
        Pause_functionality.pause = !pauseBefore;
        Player_Tps_Controller.run_player = true;
        host.LoadScene("b", _ => { });
        Assert.True(host.Stats.Exceptions == 0, string.Join("\n", host.Log.Lines));
        Assert.Equal(pauseBefore, Pause_functionality.pause);
        Assert.False(Player_Tps_Controller.run_player);
        Assert.Null(Player_Tps_Controller.tps_controller);
        Directory.Delete(dir, true);
    }
}
