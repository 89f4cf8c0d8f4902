using System.Diagnostics;

namespace OpenCity.ProcessTests;

/// <summary>Runs the built desktop program in a child process.</summary>
internal static class DesktopProcess
{
    private static readonly Lazy<string> App = new(Find);

    /// <summary>
    /// The program this project's build made beside it (the project depends on the desktop program, so
    /// `dotnet test` builds it first, in the same configuration, from the same sources).
    /// </summary>
    private static string Find()
    {
        var named = typeof(DesktopProcess).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().SingleOrDefault(a => a.Key == "DesktopProgram");
        Assert.True(named?.Value is { Length: > 0 }, "the test assembly does not name the desktop program");
        Assert.True(File.Exists(named!.Value), $"{named.Value} is missing: build the solution first");
        return named.Value!;
    }

    public static (int code, string stdout, string stderr) Run(string args, params (string name, string value)[] env) => Exec("dotnet", $"\"{App.Value}\" {args}", env);

    /// <summary>Starts the program and leaves it running (its output is thrown away); the caller ends it.</summary>
    public static Process Start(string args)
    {
        var psi = Info("dotnet", $"\"{App.Value}\" {args}");
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static ProcessStartInfo Info(string file, string args, params (string name, string value)[] env)
    {
        var psi = new ProcessStartInfo(file, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = "";
        foreach (var (name, value) in env) psi.Environment[name] = value;
        return psi;
    }

    private static (int code, string stdout, string stderr) Exec(string file, string args, params (string name, string value)[] env)
    {
        using var p = Process.Start(Info(file, args, env))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(300_000), $"{file} {args} did not finish");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
