using System.Reflection;

namespace Quorvex.Engine.Content;

/// <summary>What a type name in content must name.</summary>
internal enum TypeRole
{
    Component,
    ComponentOrInterface,
    DataAsset,
}

/// <summary>
/// The types content may name, by short class name or full name, over the engine and every assembly that
/// stands on it (the game's layers, tests). Assemblies the entry assembly references are loaded first, so a
/// type is found even before its assembly's code has run.
/// </summary>
internal sealed class TypeCatalog
{
    private static readonly Lazy<TypeCatalog> s_shared = new(() => new TypeCatalog(DiscoverAssemblies([])));

    private readonly Dictionary<string, Type[]> _byShortName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (Type? Type, string? Error)>[] _resolved =
        [new(StringComparer.Ordinal), new(StringComparer.Ordinal), new(StringComparer.Ordinal)];
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (Type? Type, string? Error)>.AlternateLookup<ReadOnlySpan<char>>[] _resolvedBySpan;

    private TypeCatalog(IReadOnlyList<Assembly> assemblies)
    {
        Assemblies = assemblies;
        _resolvedBySpan = [.. _resolved.Select(d => d.GetAlternateLookup<ReadOnlySpan<char>>())];
        var shortNames = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var assembly in assemblies)
        {
            foreach (var type in LoadableTypes(assembly))
            {
                if (type.IsGenericTypeDefinition || type.FullName is null || IsCompilerGenerated(type))
                {
                    continue;
                }
                _byFullName.TryAdd(type.FullName, type);
                if (type.IsNested)
                {
                    // Nested types are also found by the C# spelling of their full name.
                    _byFullName.TryAdd(type.FullName.Replace('+', '.'), type);
                }
                if (!shortNames.TryGetValue(type.Name, out var list))
                {
                    shortNames[type.Name] = list = [];
                }
                list.Add(type);
            }
        }
        foreach (var (name, list) in shortNames)
        {
            _byShortName[name] = [.. list];
        }
    }

    public IReadOnlyList<Assembly> Assemblies { get; }

    public static TypeCatalog Shared => s_shared.Value;

    /// <summary>The shared catalog, or one that also covers <paramref name="extra"/>.</summary>
    public static TypeCatalog For(IReadOnlyList<Assembly> extra)
    {
        if (extra.Count == 0 || extra.All(a => Shared.Assemblies.Contains(a)))
        {
            return Shared;
        }
        return new TypeCatalog(DiscoverAssemblies(extra));
    }

    /// <summary>
    /// The one type called <paramref name="name"/> (short or full name) that fills <paramref name="role"/>;
    /// null with an error message when there is none or more than one. Answers are kept per name.
    /// </summary>
    public Type? Resolve(string name, TypeRole role, out string? error)
    {
        var (type, message) = _resolved[(int)role].GetOrAdd(name, static (key, state) =>
        {
            var (catalog, role) = state;
            string? e;
            var found = role switch
            {
                TypeRole.Component => catalog.Resolve(key, typeof(Component).IsAssignableFrom, "component", out e),
                TypeRole.ComponentOrInterface => catalog.Resolve(key, static t => typeof(Component).IsAssignableFrom(t) || t.IsInterface, "component", out e),
                _ => catalog.Resolve(key, typeof(DataAsset).IsAssignableFrom, "data asset", out e),
            };
            return (found, e);
        }, (this, role));
        error = message;
        return type;
    }

    /// <summary>As <see cref="Resolve(string, TypeRole, out string?)"/>, for a name already seen making no string.</summary>
    public Type? Resolve(ReadOnlySpan<char> name, TypeRole role, out string? error)
    {
        if (_resolvedBySpan[(int)role].TryGetValue(name, out var known))
        {
            error = known.Error;
            return known.Type;
        }
        return Resolve(name.ToString(), role, out error);
    }

    private Type? Resolve(string name, Func<Type, bool> accept, string kind, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(name))
        {
            error = $"a {kind} type name is empty";
            return null;
        }
        if (_byFullName.TryGetValue(name, out var full))
        {
            if (accept(full))
            {
                return full;
            }
            error = $"'{name}' is not a {kind} type";
            return null;
        }
        if (!_byShortName.TryGetValue(name, out var all))
        {
            error = $"unknown type '{name}'";
            return null;
        }
        Type? found = null;
        List<Type>? ambiguous = null;
        foreach (var type in all)
        {
            if (!accept(type))
            {
                continue;
            }
            if (found is null)
            {
                found = type;
            }
            else
            {
                (ambiguous ??= [found]).Add(type);
            }
        }
        if (ambiguous is not null)
        {
            var names = string.Join(", ", ambiguous.Select(t => t.FullName).Order(StringComparer.Ordinal));
            error = $"ambiguous type '{name}': {names} (write the full name)";
            return null;
        }
        if (found is null)
        {
            error = $"'{name}' is not a {kind} type ({all[0].FullName})";
        }
        return found;
    }

    /// <summary>Loaded assemblies that are the engine or stand on it, after loading what the entry assembly references.</summary>
    private static List<Assembly> DiscoverAssemblies(IReadOnlyList<Assembly> extra)
    {
        var engine = typeof(SceneObject).Assembly;
        var engineName = engine.GetName().Name;
        var entry = Assembly.GetEntryAssembly();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (entry is not null)
        {
            LoadReferencesOf(entry, seen);
        }
        LoadProductAssembliesBesideTheApplication(seen);
        var result = new List<Assembly> { engine };
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies().Concat(extra))
        {
            if (result.Contains(assembly) || assembly.IsDynamic)
            {
                continue;
            }
            if (assembly.GetReferencedAssemblies().Any(r => r.Name == engineName))
            {
                result.Add(assembly);
            }
        }
        result.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        return result;
    }

    /// <summary>
    /// The compiler drops references to assemblies whose types the executable never names, so the game's own
    /// layers shipped beside it are loaded by file name as well.
    /// </summary>
    private static void LoadProductAssembliesBesideTheApplication(HashSet<string> seen)
    {
        string[] files;
        try
        {
            files = Directory.GetFiles(AppContext.BaseDirectory, ProductAssemblyPrefix + "*.dll");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var file in files)
        {
            try
            {
                var name = AssemblyName.GetAssemblyName(file);
                if (name.Name is { } simple && seen.Add(simple))
                {
                    LoadReferencesOf(Assembly.Load(name), seen);
                }
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                // Not a loadable assembly: it cannot hold content types.
            }
        }
    }

    private const string ProductAssemblyPrefix = "Quorvex.";

    private static void LoadReferencesOf(Assembly assembly, HashSet<string> seen)
    {
        foreach (var reference in assembly.GetReferencedAssemblies())
        {
            var name = reference.Name ?? string.Empty;
            if (!seen.Add(name) || IsPlatformAssembly(name))
            {
                continue;
            }
            try
            {
                LoadReferencesOf(Assembly.Load(reference), seen);
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                // A reference that is not shipped cannot hold content types.
            }
        }
    }

    private static bool IsPlatformAssembly(string name)
        => name.StartsWith("System", StringComparison.Ordinal)
            || name.StartsWith("Microsoft", StringComparison.Ordinal)
            || name is "mscorlib" or "netstandard";

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null)!;
        }
    }

    private static bool IsCompilerGenerated(Type type)
        => type.Name.Contains('<', StringComparison.Ordinal) || type.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false);
}
