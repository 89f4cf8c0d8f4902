using OpenCity.Engine;
using OpenCity.Game.Core;

namespace OpenCity.Game.Tests.Flow;

/// <summary>Two sweeps that restart each other by name, as the population's placing sweeps do.</summary>
public sealed class PingPong : Behaviour
{
    public readonly List<(string Name, float At)> Steps = new();
    public readonly HashSet<object> Runs = new(ReferenceEqualityComparer.Instance);
    private readonly WaitSeconds _wait = new(0.5f);
    private ReusableSweep? _ping, _pong;

    protected internal override void Start() => StartCoroutine("ping");

    public System.Collections.IEnumerator ping()
    {
        _ping = (_ping ?? new ReusableSweep(() => Steps.Add(("ping", Time.Time)), _wait, () => StartCoroutine("pong"))).Begin();
        Runs.Add(_ping);
        return _ping;
    }

    public System.Collections.IEnumerator pong()
    {
        _pong = (_pong ?? new ReusableSweep(() => Steps.Add(("pong", Time.Time)), _wait, () => StartCoroutine("ping"))).Begin();
        Runs.Add(_pong);
        return _pong;
    }
}

public class ReusableSweepTests
{
    [Fact]
    public void Sweeps_restarting_each_other_keep_their_rhythm_and_reuse_themselves()
    {
        var dir = Path.Combine(Path.GetTempPath(), "opencity-sweep-" + Guid.NewGuid().ToString("N"));
        var host = new Host(new HostOptions { DataDir = dir, LogToConsole = false });
        PingPong p = null!;
        SceneObject obj = null!;
        host.LoadScene("s", s => p = (obj = s.CreateObject("p")).AddComponent<PingPong>());
        for (int i = 0; i < 150; i++) host.Step(1f / 60f);
        Assert.True(p.Steps.Count >= 5, string.Join(",", p.Steps));
        for (int i = 0; i < p.Steps.Count; i++)
        {
            Assert.Equal(i % 2 == 0 ? "ping" : "pong", p.Steps[i].Name);
            // Each wait ends on the first frame at or past its 0.5 s, so a step may come up to a frame late.
            Assert.InRange(p.Steps[i].At - p.Steps[0].At, i * 0.5f - 0.001f, i * (0.5f + 1f / 60f) + 0.001f);
        }
        Assert.Equal(2, p.Runs.Count);   // one sequence each, reused at every restart

        // Switched off during a wait, the run is stopped; started again, a fresh one takes over.
        obj.SetActive(false);
        obj.SetActive(true);
        int before = p.Steps.Count;
        p.StartCoroutine("ping");
        Assert.Equal(before + 1, p.Steps.Count);
        for (int i = 0; i < 31; i++) host.Step(1f / 60f);
        Assert.Equal("pong", p.Steps[^1].Name);
        Assert.Equal(0, host.Stats.Exceptions);
        Directory.Delete(dir, true);
    }
}
