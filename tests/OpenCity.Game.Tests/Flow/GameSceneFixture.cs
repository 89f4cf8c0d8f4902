using OpenCity.Engine;
using OpenCity.Game.Persistence;

namespace OpenCity.Game.Tests.Flow;

using Scenes = OpenCity.Game.Scenes.Scenes;

/// <summary>
/// The game scene as the city builds it, in a data folder of its own, stepped five fixed frames in. Dispose
/// closes the log, unbinds the preferences and takes the folder away.
/// </summary>
internal sealed class GameSceneFixture : IDisposable
{
    public readonly Host Host;
    public readonly Scene Scene;
    private readonly string _dir;

    public GameSceneFixture(string name, IInputSource? input = null)
    {
        _dir = Path.Combine(Path.GetTempPath(), "opencity-" + name + "-" + Guid.NewGuid().ToString("N"));
        Host = new Host(new HostOptions { Seed = 3, DataDir = _dir, LogToConsole = false, WallClock = () => 3 });
        Host.Log.Capture = true;
        if (input != null) Host.AddInputSource(input);
        Scenes.Register(Host);
        Host.LoadScene(Scenes.Game);
        Step(5);
        Scene = Host.ActiveScene!;
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Host.Step(1f / 60f);
    }

    /// <summary>No behaviour threw while the test ran (the log's lines say which, if one did).</summary>
    public void AssertNoExceptions() => Assert.True(Host.Stats.Exceptions == 0, string.Join("\n", Host.Log.Lines));

    public void Dispose()
    {
        Host.Log.Close();
        Save_Playerpref.Bind(null);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
