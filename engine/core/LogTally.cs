namespace Quorvex.Engine;

/// <summary>Counts the errors and warnings logged while it is a sink, and keeps the first error's message.</summary>
public sealed class LogTally : ILogSink
{
    private int _errors;
    private int _warnings;
    private string? _firstError;

    public int Errors => Volatile.Read(ref _errors);

    public int Warnings => Volatile.Read(ref _warnings);

    /// <summary>The message of the first error logged, null while there is none.</summary>
    public string? FirstError => Volatile.Read(ref _firstError);

    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Error)
        {
            Interlocked.CompareExchange(ref _firstError, entry.Message, null);
            Interlocked.Increment(ref _errors);
        }
        else if (entry.Level == LogLevel.Warning)
        {
            Interlocked.Increment(ref _warnings);
        }
    }
}
