using System.Globalization;
using System.Reflection;
using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.Flow;

namespace OpenCity.Desktop;

using Scenes = OpenCity.Game.Scenes.Scenes;

/// <summary>
/// Recording of runs: --record FILE keeps a whole run; a window run keeps its last five minutes in the
/// data folder's replays/last.ocrp, and a run that ended by an exception keeps its recording as
/// replays/fault-TIME.ocrp (the newest few are kept).
/// </summary>
internal static class Recordings
{
    public const string Folder = "replays";
    public const string LastName = "last.ocrp";
    public const float KeepSeconds = 300f;
    public const int KeepFaults = 5;

    /// <summary>
    /// The build a recording was made with: the version and the source identity of the engine and the game,
    /// which every build of the same sources shares (see Directory.Build.targets), in any folder or
    /// configuration. A build without one (made outside the project's build) falls back to the modules' ids.
    /// </summary>
    public static string GameVersion { get; } = MakeVersion();

    private static string MakeVersion()
    {
        var v = typeof(Scenes).Assembly.GetName().Version ?? new Version(0, 0, 0);
        var h = Fnv64.Start();
        foreach (var assembly in new[] { typeof(Host).Assembly, typeof(Scenes).Assembly })
        {
            string? identity = null;
            foreach (var m in assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
                if (m.Key == "SourceIdentity" && !string.IsNullOrEmpty(m.Value)) identity = m.Value;
            if (identity != null) h.Add(System.Text.Encoding.ASCII.GetBytes(identity));
            else h.Add(assembly.ManifestModule.ModuleVersionId.ToByteArray());
        }
        return string.Create(CultureInfo.InvariantCulture, $"{v.Major}.{v.Minor}.{v.Build}+{h.Value:x16}");
    }

    /// <summary>
    /// Whether the run's full-screen ads close themselves when their countdown ends: in headless runs and in
    /// window runs with a frame count and nobody driving; otherwise the player (or the automatic player) closes them.
    /// </summary>
    public static bool AdsCloseThemselves(DesktopOptions options) => options.Headless || ((options.Frames > 0 || options.BenchWindow) && !options.Autoplay);

    /// <summary>Starts recording the run when it asks for it (--record) or when it is a window run.</summary>
    public static InputRecorder? Attach(Host host, DesktopOptions options)
    {
        string? path = options.Record;
        float keep = 0f;
        if (path == null)
        {
            // A copy of the game whose folder another copy holds writes nothing there, its recording neither.
            if (options.Headless || options.NoRecording || host.Data.InUseByAnotherCopy) return null;
            var dir = Path.Combine(host.Data.Path, Folder);
            path = Path.Combine(dir, LastName);
            KeepCrashedLast(host, path);
            keep = KeepSeconds;
        }
        var rec = new InputRecorder(host, new RecorderOptions
        {
            Path = path,
            Version = GameVersion,
            Autoplay = options.Autoplay,
            AdSeconds = options.Headless ? 0f : (host.Ads as HouseAds)?.FullScreenSeconds ?? 0f,
            TicksAds = !options.Headless,
            AdsCloseThemselves = AdsCloseThemselves(options),
            KeepSeconds = keep,
            // The window's own recording stays small: a stretch of play past 16 MB (hours) stops growing.
            MaxSegmentBytes = keep > 0f ? 16 << 20 : 32 << 20,
            Digester = WorldDigests.Take,
        });
        rec.Attach();
        return rec;
    }

    /// <summary>Writes the recording at the end of the run; a default recording of a run that ended by an exception is kept aside.</summary>
    public static void Finish(InputRecorder? rec, Host host, DesktopOptions options, bool crashed)
    {
        if (rec == null) return;
        bool ok = rec.Finish(!crashed);
        if (options.Record != null)
        {
            if (ok) host.Log.Info($"recording saved to {Path.GetFullPath(options.Record)}");
            return;
        }
        if (ok && (crashed || host.Stats.Exceptions > 0))
        {
            var kept = KeepAsFault(host, Path.Combine(host.Data.Path, Folder, LastName));
            if (kept != null) host.Log.Info($"the last minutes of play are kept in {kept}; play them again with --replay \"{kept}\"");
        }
    }

    /// <summary>A last.ocrp that never got its end was left by a run that died: it is kept before this run overwrites it.</summary>
    private static void KeepCrashedLast(Host host, string path)
    {
        if (!File.Exists(path)) return;
        bool complete;
        try
        {
            complete = Recording.Parse(File.ReadAllBytes(path), null).Complete;
        }
        catch (Exception e) when (e is ReplayFileException or IOException or UnauthorizedAccessException)
        {
            complete = true; // unreadable: nothing worth keeping
        }
        if (!complete)
        {
            var kept = KeepAsFault(host, path);
            if (kept != null) host.Log.Info($"the last run ended without closing; its recording is kept in {kept}");
        }
    }

    private static string? KeepAsFault(Host host, string last)
    {
        try
        {
            var dir = Path.GetDirectoryName(last)!;
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var target = Path.Combine(dir, $"fault-{stamp}.ocrp");
            for (int i = 2; File.Exists(target); i++) target = Path.Combine(dir, $"fault-{stamp}-{i}.ocrp");
            File.Copy(last, target);
            var faults = new List<string>(Directory.GetFiles(dir, "fault-*.ocrp"));
            faults.Sort(StringComparer.Ordinal);
            for (int i = 0; i < faults.Count - KeepFaults; i++) File.Delete(faults[i]);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Warn($"the recording of the last run could not be kept: {e.Message}");
            return null;
        }
    }
}
