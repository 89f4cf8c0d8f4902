namespace OpenCity.Engine;

/// <summary>The debug log: standard error and, once opened, a file in the data folder.</summary>
public sealed class Log
{
    private readonly RunStats _stats;
    private StreamWriter? _file;
    private readonly List<string> _captured = new();

    public Log(RunStats stats, bool toConsole)
    {
        _stats = stats;
        ToConsole = toConsole;
    }

    public bool ToConsole { get; set; }

    /// <summary>Keeps every line in memory (tests read them).</summary>
    public bool Capture { get; set; }
    public IReadOnlyList<string> Lines => _captured;

    /// <summary>Raised for every line: level, text.</summary>
    public event Action<string, string>? Written;

    public long ExceptionCount => _stats.Exceptions;

    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e)
        {
            Write("warn", $"log file not opened: {e.Message}");
        }
    }

    public void Info(string text) => Write("info", text);
    public void Warn(string text) => Write("warn", text);
    public void Error(string text) => Write("error", text);

    /// <summary>An exception caught by the engine: logged, counted, and play goes on.</summary>
    public void Exception(Exception e, string where)
    {
        _stats.Exceptions++;
        Write("exception", $"{where}: {e}");
    }

    private void Write(string level, string text)
    {
        string line = $"[{level}] {text}";
        if (ToConsole) Console.Error.WriteLine(line);
        try
        {
            _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} {line}");
        }
        catch (IOException)
        {
            _file = null;
        }
        if (Capture) _captured.Add(line);
        Written?.Invoke(level, text);
    }

    public void Close()
    {
        _file?.Dispose();
        _file = null;
    }
}
