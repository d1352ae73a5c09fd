using System.Reflection;

namespace Quorvex.Engine.Content;

/// <summary>How a <see cref="ContentDatabase"/> is opened.</summary>
public sealed class ContentOptions
{
    /// <summary>Converters used before the discovered ones (see <see cref="ContentConverter"/>).</summary>
    public IReadOnlyList<ContentConverter> Converters { get; init; } = [];

    /// <summary>File loaders used before the discovered ones (see <see cref="ContentFileLoader"/>).</summary>
    public IReadOnlyList<ContentFileLoader> FileLoaders { get; init; } = [];

    /// <summary>Assemblies whose types content may name, besides those found on their own.</summary>
    public IReadOnlyList<Assembly> Assemblies { get; init; } = [];

    /// <summary>Receives every content error; by default each is written to the log as a fault.</summary>
    public Action<ContentError>? OnError { get; init; }
}
