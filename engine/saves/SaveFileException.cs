namespace Quorvex.Engine.Saves;

/// <summary>A save-file operation failed: a value of the wrong kind, an unsupported type, or a file that could not be written.</summary>
public class SaveFileException : Exception
{
    public SaveFileException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}

/// <summary>A key was loaded without a default and the save file does not hold it.</summary>
public sealed class SaveKeyNotFoundException(string key, string message) : SaveFileException(message)
{
    public string Key { get; } = key;
}
