namespace Quorvex.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One logged line. <see cref="Context"/> names the object it is about, if any.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, EngineObject? Context, Exception? Exception)
{
    public override string ToString()
    {
        var text = Context is null ? Message : $"{Message} [{Context}]";
        return Exception is null ? text : $"{text}\n{Exception}";
    }
}

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine's log. <see cref="Enabled"/> switches game messages on and off; <see cref="Fault"/> and
/// <see cref="Exception"/> report engine faults (uncaught exceptions, broken content, failed file writes)
/// and are written even while the switch is off, so a failure is never silent.
/// </summary>
public static class Log
{
    private static readonly Lock s_lock = new();
    private static ILogSink[] s_sinks = [new ConsoleLogSink()];

    /// <summary>On by default.</summary>
    public static bool Enabled { get; set; } = true;

    public static void Info(string message, EngineObject? context = null) => Write(LogLevel.Info, message, context, null, gated: true);

    public static void Warning(string message, EngineObject? context = null) => Write(LogLevel.Warning, message, context, null, gated: true);

    public static void Error(string message, EngineObject? context = null) => Write(LogLevel.Error, message, context, null, gated: true);

    /// <summary>An exception caught by the engine around a callback; always written.</summary>
    public static void Exception(Exception exception, EngineObject? context)
        => Write(LogLevel.Error, $"{exception.GetType().Name}: {exception.Message}", context, exception, gated: false);

    /// <summary>An engine fault; always written.</summary>
    public static void Fault(string message, Exception? exception = null, EngineObject? context = null)
        => Write(LogLevel.Error, message, context, exception, gated: false);

    public static void AddSink(ILogSink sink)
    {
        lock (s_lock)
        {
            s_sinks = [.. s_sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_lock)
        {
            s_sinks = s_sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    /// <summary>Replaces every sink (tests use this to capture the log).</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (s_lock)
        {
            s_sinks = [.. sinks];
        }
    }

    private static void Write(LogLevel level, string message, EngineObject? context, Exception? exception, bool gated)
    {
        if (gated && !Enabled)
        {
            return;
        }
        var entry = new LogEntry(level, message, context, exception);
        foreach (var sink in s_sinks)
        {
            try
            {
                sink.Write(entry);
            }
            catch (Exception)
            {
                // A sink that fails (a full disk, a closed file) must not take the frame down with it, nor keep
                // the other sinks from writing. Logging its failure would recurse into it.
            }
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
        {
            return;
        }
        var writer = entry.Level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine($"[{entry.Level}] {entry}");
    }
}

/// <summary>Appends lines to a file, flushing each one.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly Lock _lock = new();

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(in LogEntry entry)
    {
        lock (_lock)
        {
            _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{entry.Level}] {entry}");
        }
    }

    public void Dispose() => _writer.Dispose();
}

/// <summary>Keeps every entry, for tests to read.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];
    private readonly Lock _lock = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_lock)
            {
                return [.. _entries];
            }
        }
    }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_lock)
        {
            _entries.Clear();
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (_lock)
        {
            _entries.Add(entry);
        }
    }
}
