using OpenCity.Engine;

namespace OpenCity.Desktop;

/// <summary>What the program's exit status tells a script that ran it.</summary>
public static class ExitCodes
{
    /// <summary>The run played cleanly and everything it changed is saved.</summary>
    public const int Clean = 0;
    /// <summary>The program could not start (no display, no window).</summary>
    public const int CouldNotStart = 1;
    /// <summary>The command line was wrong; one usage line was printed.</summary>
    public const int BadCommandLine = 2;
    /// <summary>The run went on but caught exceptions, or something it changed could not be saved.</summary>
    public const int Faults = 3;

    /// <summary>
    /// Writes what is still waiting and turns a finished run's status into the final one: a clean run
    /// that caught exceptions or could not save becomes <see cref="Faults"/> (with one log line saying why).
    /// </summary>
    public static int AtEnd(Host host, int code)
    {
        bool saved = host.Shutdown();
        if (code != Clean) return code;
        long exceptions = host.Stats.Exceptions;
        if (exceptions == 0 && saved) return Clean;
        var why = new List<string>();
        if (exceptions > 0) why.Add($"{exceptions} exception{(exceptions == 1 ? "" : "s")} caught");
        if (host.Data.WriteFailures > 0) why.Add($"{host.Data.WriteFailures} write{(host.Data.WriteFailures == 1 ? "" : "s")} of saved files failed");
        if (host.Data.HasUnsavedChanges)
            why.Add(host.Data.InUseByAnotherCopy ? "changes of this run are not on disk (another copy of the game holds the data folder)" : "changes of this run are not on disk");
        host.Log.Warn("exit status 3: " + string.Join(", ", why));
        return Faults;
    }
}
