using OpenCity.Engine;

namespace OpenCity.Engine.Tests;

/// <summary>A headless host with its own temporary data folder; fails a test that logged an exception.</summary>
public sealed class TestHost : IDisposable
{
    public readonly Host Host;
    public readonly string Dir;
    public readonly ScriptedInput Input = new();
    public const float Dt = 1f / 60f;

    public TestHost(int seed = 1)
    {
        Dir = Path.Combine(Path.GetTempPath(), "opencity-test-" + Guid.NewGuid().ToString("N"));
        Host = new Host(new HostOptions { DataDir = Dir, LogToConsole = false, Seed = seed, WallClock = () => 500 });
        Host.Log.Capture = true;
        Host.AddInputSource(Input);
    }

    public Scene Load(Action<Scene> build) => Host.LoadScene("test", build);

    public void Step(int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++) Host.Step(dt);
    }

    public void AssertNoExceptions()
    {
        Assert.True(Host.Stats.Exceptions == 0, string.Join("\n", Host.Log.Lines));
    }

    public void Dispose()
    {
        Host.Log.Close();
        try
        {
            Directory.Delete(Dir, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Layer numbers the engine tests give their objects (the engine itself names none of these).</summary>
public static class TestLayers
{
    public const int Enemy = 8;
    public const int RagdollLayer = 10;
    public const int Ground = 12;
    public const int Buildings = 13;
    public const int Vehicle = 17;
    public const int Props = 18;
}
