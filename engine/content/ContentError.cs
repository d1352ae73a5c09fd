using System.Text;

namespace Quorvex.Engine.Content;

/// <summary>
/// One mistake in content: the file (relative to the content folder), the object path in that file, the
/// component (or asset) type and the field, each empty where it does not apply.
/// </summary>
public sealed record ContentError(string File, string ObjectPath, string Component, string Field, string Message)
{
    /// <summary>"scenes/Main.scene.json: Ground/Rock: MeshRenderer.Colour: unknown field 'Colour'".</summary>
    public override string ToString()
    {
        var text = new StringBuilder(File.Length + Message.Length + 64);
        text.Append(File.Length > 0 ? File : "(content)");
        if (ObjectPath.Length > 0)
        {
            text.Append(": ").Append(ObjectPath);
        }
        if (Component.Length > 0 || Field.Length > 0)
        {
            text.Append(": ");
            text.Append(Component);
            if (Component.Length > 0 && Field.Length > 0)
            {
                text.Append('.');
            }
            text.Append(Field);
        }
        return text.Append(": ").Append(Message).ToString();
    }
}

/// <summary>Content that cannot be used at all (a missing or unreadable file); carries every error found.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentError> errors)
        : base(string.Join(Environment.NewLine, errors))
    {
        Errors = errors;
    }

    public IReadOnlyList<ContentError> Errors { get; }
}
