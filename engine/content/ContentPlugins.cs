/*
 * Collects the converters and file loaders a content database works with and picks the one that
 * fits a type or a file. The constructor puts the explicitly given plugins before those Discover
 * finds in the catalog's assemblies, and both lookups let the earlier plugin win a tie, so this
 * order is what gives explicit plugins precedence. Discovery runs on reflection and is cached per
 * assembly for the whole process, while converter lookups are cached per instance. Faulty plugins
 * do not stop the construction; they are described in the caller's problem list.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quorvex.Engine.Content;

/// <summary>The converters and file loaders of one database: those given explicitly, then those discovered.</summary>
internal sealed class ContentPlugins
{
    /// <summary>
    /// Static, so the plugin instances made for an assembly are shared by later ContentPlugins too.
    /// The problems are kept with them, so a later database reports them again although nothing is
    /// discovered anew.
    /// </summary>
    private static readonly ConcurrentDictionary<Assembly, (ContentConverter[] Converters, ContentFileLoader[] Loaders, string[] Problems)> s_discovered = new();

    private readonly ContentConverter[] _converters;
    private readonly ContentFileLoader[] _loaders;
    /// <summary>
    /// Remembers null as well, so a type that no converter takes is searched for once and then
    /// answered from here. Kept per instance because the explicit converters differ between
    /// databases.
    /// </summary>
    private readonly ConcurrentDictionary<Type, ContentConverter?> _converterByType = new();

    public ContentPlugins(TypeCatalog catalog, ContentOptions options, List<string> problems)
    {
        var converters = new List<ContentConverter>(options.Converters);
        var loaders = new List<ContentFileLoader>(options.FileLoaders);
        var discoveredConverters = new List<ContentConverter>();
        var discoveredLoaders = new List<ContentFileLoader>();
        foreach (var assembly in catalog.Assemblies)
        {
            // Two threads may both run Discover for one assembly, but the dictionary keeps a
            // single result and hands it to both.
            var (c, l, p) = s_discovered.GetOrAdd(assembly, Discover);
            discoveredConverters.AddRange(c);
            discoveredLoaders.AddRange(l);
            problems.AddRange(p);
        }
        // Explicit plugins come first, so they win over discovered ones for the same type or extension.
        converters.AddRange(discoveredConverters);
        loaders.AddRange(discoveredLoaders);
        foreach (var loader in loaders)
        {
            foreach (var extension in loader.Extensions)
            {
                // A bad extension is reported here, but its loader stays in the list.
                if (string.IsNullOrEmpty(extension) || extension[0] != '.')
                {
                    problems.Add($"{loader.GetType().FullName} declares the extension '{extension}', which does not start with '.'");
                }
            }
        }
        _converters = [.. converters];
        _loaders = [.. loaders];
    }

    public IReadOnlyList<ContentFileLoader> Loaders => _loaders;

    // Asked for every value read: the lookup passes its state rather than making a closure each time.
    public ContentConverter? ConverterFor(Type fieldType)
        => _converterByType.GetOrAdd(fieldType, static (t, converters) => Array.Find(converters, c => c.CanConvert(t)), _converters);

    /// <summary>The loader for a file whose result fits <paramref name="wanted"/>; the longest matching extension wins.</summary>
    public ContentFileLoader? LoaderFor(string contentPath, Type wanted)
    {
        ContentFileLoader? best = null;
        var bestLength = 0;
        foreach (var loader in _loaders)
        {
            // The loader's type must be the wanted type or derive from it; asking for object
            // therefore admits any loader.
            if (!wanted.IsAssignableFrom(loader.ValueType))
            {
                continue;
            }
            foreach (var extension in loader.Extensions)
            {
                // For "a.synth.json" the ending ".synth.json" beats ".json" whichever loader comes
                // first. Between endings of equal length the strict comparison keeps the earlier
                // loader.
                if (extension.Length > bestLength && contentPath.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
                {
                    best = loader;
                    bestLength = extension.Length;
                }
            }
        }
        return best;
    }

    private static (ContentConverter[], ContentFileLoader[], string[]) Discover(Assembly assembly)
    {
        var problems = new List<string>();
        var converters = new List<ContentConverter>();
        var loaders = new List<ContentFileLoader>();
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // When some types of an assembly fail to load, the exception still carries the others,
            // with null in place of the failed ones; plugins among the loaded types are kept.
            types = [.. e.Types.Where(t => t is not null).Select(t => t!)];
        }
        // Sorted by name, so that which of two competing discovered plugins wins does not depend
        // on the order reflection returns them in.
        foreach (var type in types.OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            if (!type.IsDefined(typeof(ContentPluginAttribute), false))
            {
                continue;
            }
            // A non-public constructor is enough, which matches the nonPublic argument of
            // CreateInstance below.
            if (type.IsAbstract || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            {
                problems.Add($"content plugin {type.FullName} must be a concrete class with a parameterless constructor");
                continue;
            }
            if (!typeof(ContentConverter).IsAssignableFrom(type) && !typeof(ContentFileLoader).IsAssignableFrom(type))
            {
                problems.Add($"content plugin {type.FullName} is neither a {nameof(ContentConverter)} nor a {nameof(ContentFileLoader)}");
                continue;
            }
            object instance;
            try
            {
                instance = Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps what the constructor threw; the inner exception holds the
                // message that helps the plugin's author.
                problems.Add($"content plugin {type.FullName} could not be made: {e.InnerException?.Message ?? e.Message}");
                continue;
            }
            if (instance is ContentConverter converter)
            {
                converters.Add(converter);
            }
            else
            {
                // The cast cannot fail: types that are neither converter nor loader were turned
                // away above.
                loaders.Add((ContentFileLoader)instance);
            }
        }
        return ([.. converters], [.. loaders], [.. problems]);
    }
}
