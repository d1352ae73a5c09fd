using System.Buffers;
using System.Text.Json;

namespace Quorvex.Engine.Content;

/// <summary>
/// The game's content folder as the engine sees it: the project settings, the scenes (an
/// <see cref="ISceneSource"/>), and templates, data assets, resources and files (an <see cref="IContentSource"/>).
/// <list type="bullet">
/// <item>Scenes are parsed by <see cref="Prepare"/> on any thread and made by <see cref="Build"/> on the main
/// thread, into a scene that is not live yet: the scene manager awakens them when it activates the scene.</item>
/// <item>Templates are made once, on first use, detached and never awakened; data assets are made once and
/// shared; files are loaded once per loader and shared. Nothing is ever written back to the folder.</item>
/// <item>Every mistake becomes one <see cref="ContentError"/>, reported through
/// <see cref="ContentOptions.OnError"/> (by default the log); a file with mistakes is still made as far as it
/// can be. Only a file that cannot be read at all makes a scene load fail.</item>
/// </list>
/// Hand it to the engine as <c>new EngineOptions { Scenes = db, Content = db, Project = db.Project }</c>.
/// </summary>
public sealed partial class ContentDatabase : ISceneSource, IContentSource
{
    private readonly ContentIndex _index;
    private readonly Action<ContentError> _report;
    private readonly Dictionary<string, Template?> _templates = new(StringComparer.Ordinal);
    private readonly HashSet<string> _templatesBeingMade = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DataAsset?> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Path, ContentFileLoader Loader), object?> _files = [];
    // The last scene files read, kept while their file is unchanged: a retry or a return to a level builds from
    // the plan instead of reading it again. Prepare runs on workers, so the cache is locked.
    private readonly List<CachedScenePlan> _scenePlans = [];
    private readonly Lock _scenePlansLock = new();

    /// <summary>How many scene plans are kept (the most recently read first).</summary>
    public const int CachedScenePlans = 4;

    private sealed record CachedScenePlan(string Path, DateTime WrittenUtc, long Length, FilePlan Plan);

    private ContentDatabase(string folder, ContentOptions options)
    {
        _report = options.OnError ?? (static error => Log.Fault(error.ToString()));
        _index = new ContentIndex(folder);
        Catalog = TypeCatalog.For(options.Assemblies);
        var problems = new List<string>();
        Plugins = new ContentPlugins(Catalog, options, problems);
        foreach (var problem in problems)
        {
            _report(new ContentError(string.Empty, string.Empty, string.Empty, string.Empty, problem));
        }
    }

    /// <summary>The full path of the content folder.</summary>
    public string Folder => _index.Folder;

    /// <summary>What <c>project.json</c> says (defaults where it says nothing or something wrong).</summary>
    public ProjectSettings Project { get; private set; } = new();

    /// <summary>The project's scene list, in build order.</summary>
    public IReadOnlyList<string> SceneNames => Project.Scenes;

    internal TypeCatalog Catalog { get; }

    internal ContentPlugins Plugins { get; }

    internal ContentIndex Index => _index;

    /// <summary>
    /// Opens a content folder and reads its <c>project.json</c>. Throws <see cref="ContentException"/> only when
    /// the folder or the project file is missing or not JSON; other mistakes are reported and defaults used.
    /// </summary>
    public static ContentDatabase Open(string folder, ContentOptions? options = null)
    {
        if (!Directory.Exists(folder))
        {
            throw new ContentException([new ContentError(string.Empty, string.Empty, string.Empty, string.Empty, $"content folder '{folder}' not found")]);
        }
        var db = new ContentDatabase(folder, options ?? new ContentOptions());
        db.ReadProject();
        return db;
    }

    /// <summary>
    /// Reads and checks a scene file into a plan; makes no engine object, so it may run on a worker thread. The
    /// plans of the last <see cref="CachedScenePlans"/> scene files are kept and used again while the file keeps
    /// its size and time of writing. A plan is never changed by building from it.
    /// </summary>
    public object Prepare(string sceneName)
    {
        var path = _index.Scenes.GetValueOrDefault(sceneName) ?? ContentIndex.ScenesFolder + sceneName + ContentIndex.SceneSuffix;
        var stamp = _index.Stamp(path);
        lock (_scenePlansLock)
        {
            var at = _scenePlans.FindIndex(c => c.Path == path);
            if (at >= 0)
            {
                var cached = _scenePlans[at];
                _scenePlans.RemoveAt(at);
                if (stamp is { } s && s.WrittenUtc == cached.WrittenUtc && s.Length == cached.Length)
                {
                    _scenePlans.Insert(0, cached);
                    return cached.Plan;
                }
            }
        }
        var plan = ReadScenePlan(path);
        if (stamp is { } written)
        {
            lock (_scenePlansLock)
            {
                _scenePlans.RemoveAll(c => c.Path == path);
                _scenePlans.Insert(0, new CachedScenePlan(path, written.WrittenUtc, written.Length, plan));
                if (_scenePlans.Count > CachedScenePlans)
                {
                    _scenePlans.RemoveRange(CachedScenePlans, _scenePlans.Count - CachedScenePlans);
                }
            }
        }
        return plan;
    }

    /// <summary>Reads a scene file into a plan, past the cache.</summary>
    internal FilePlan ReadScenePlan(string path)
    {
        var reader = new ContentReader(this, path, []);
        return ReadFile(path, (ref Utf8JsonReader json) => reader.ReadScene(ref json));
    }

    /// <summary>Makes a prepared scene's objects as roots of <paramref name="scene"/> (main thread) and reports its mistakes.</summary>
    public void Build(object prepared, Scene scene)
    {
        var plan = (FilePlan)prepared;
        var errors = new List<ContentError>(plan.Errors);
        var context = new BuildContext(this, plan.File, errors, plan.IdCount);
        var builder = new ObjectBuilder(context);
        for (var root = plan.FirstRoot; root >= 0; root = plan.Objects[root].NextSibling)
        {
            builder.Build(plan, root, scene, null);
        }
        builder.FillAll();
        Report(errors);
    }

    /// <summary><c>templates/&lt;name&gt;.template.json</c>, made on first use; null when there is none or it cannot be read.</summary>
    public Template? LoadTemplate(string name)
        => ContentJson.IsSafeContentPath(name) && _index.Templates.TryGetValue(name, out var path) ? MakeTemplate(path, name) : null;

    /// <summary><c>assets/&lt;path&gt;.asset.json</c>, shared; null when there is none or its type is unknown.</summary>
    public DataAsset? LoadAsset(string path)
        => ContentJson.IsSafeContentPath(path) && _index.Assets.TryGetValue(path, out var file) ? MakeAsset(file, path) : null;

    /// <summary>
    /// The resource called <paramref name="name"/> as a <paramref name="type"/>: a template, its root object or
    /// a component of its root, a data asset, or a file read by a loader for that type.
    /// </summary>
    public object? LoadResource(string name, Type type)
    {
        if (!ContentJson.IsSafeContentPath(name) || !_index.Resources.TryGetValue(name, out var entries))
        {
            return null;
        }
        foreach (var kind in (ReadOnlySpan<ResourceKind>)[ResourceKind.Template, ResourceKind.Asset, ResourceKind.File])
        {
            if (!MayBe(kind, type))
            {
                continue;
            }
            foreach (var entry in entries)
            {
                if (entry.Kind == kind && LoadResourceEntry(entry, name, type) is { } found)
                {
                    return found;
                }
            }
        }
        return null;
    }

    public IReadOnlyList<object> LoadAllResources(string folder, Type type)
    {
        folder = folder.Trim('/');
        if (folder.Length > 0 && !ContentJson.IsSafeContentPath(folder))
        {
            return [];
        }
        var prefix = folder.Length == 0 ? string.Empty : folder + "/";
        var results = new List<object>();
        foreach (var name in _index.ResourceNames)
        {
            if (name.StartsWith(prefix, StringComparison.Ordinal) && LoadResource(name, type) is { } found)
            {
                results.Add(found);
            }
        }
        return results;
    }

    public object? LoadFile(string path, Type type)
    {
        if (!ContentJson.IsSafeContentPath(path) || !_index.Contains(path))
        {
            return null;
        }
        return Plugins.LoaderFor(path, type) is { } loader ? MakeFile(path, loader) : null;
    }

    internal Template? TemplateForReference(string name, out string? error)
    {
        error = null;
        if (!_index.Templates.TryGetValue(name, out var path))
        {
            error = $"unknown template '{name}'{ContentJson.DidYouMean(name, _index.Templates.Keys)}";
            return null;
        }
        if (_templatesBeingMade.Contains(path))
        {
            error = $"template '{name}' contains an instance of itself";
            return null;
        }
        var template = MakeTemplate(path, name);
        if (template is null)
        {
            error = $"template '{name}' could not be made (see the errors of {path})";
        }
        return template;
    }

    internal DataAsset? AssetForReference(string path, out string? error)
    {
        error = null;
        if (!_index.Assets.TryGetValue(path, out var file))
        {
            error = $"unknown asset '{path}'{ContentJson.DidYouMean(path, _index.Assets.Keys)}";
            return null;
        }
        var asset = MakeAsset(file, path);
        if (asset is null)
        {
            error = $"asset '{path}' could not be made (see the errors of {file})";
        }
        return asset;
    }

    internal object? ResourceForReference(string name, Type type, out string? error)
    {
        error = null;
        if (!_index.Resources.ContainsKey(name))
        {
            error = $"unknown resource '{name}'{ContentJson.DidYouMean(name, _index.ResourceNames)}";
            return null;
        }
        var found = LoadResource(name, type);
        if (found is null)
        {
            error = $"resource '{name}' has no {type.Name} (or it could not be loaded)";
        }
        return found;
    }

    internal object? FileForReference(string path, Type type, out string? error)
    {
        error = null;
        if (!_index.Contains(path))
        {
            error = $"no file '{path}' in the content folder";
            return null;
        }
        var loader = Plugins.LoaderFor(path, type);
        if (loader is null)
        {
            error = $"no file loader reads '{Path.GetFileName(path)}' as a {type.Name}";
            return null;
        }
        var file = MakeFile(path, loader);
        if (file is null)
        {
            error = $"file '{path}' could not be loaded";
        }
        return file;
    }

    internal void Report(IEnumerable<ContentError> errors)
    {
        foreach (var error in errors)
        {
            _report(error);
        }
    }

    private static bool MayBe(ResourceKind kind, Type type) => kind switch
    {
        ResourceKind.Template => type.IsInterface || type.IsAssignableFrom(typeof(Template)) || type.IsAssignableFrom(typeof(SceneObject)) || typeof(Component).IsAssignableFrom(type),
        ResourceKind.Asset => type.IsInterface || type.IsAssignableFrom(typeof(DataAsset)) || typeof(DataAsset).IsAssignableFrom(type),
        _ => true,
    };

    private object? LoadResourceEntry(ResourceEntry entry, string name, Type type)
    {
        switch (entry.Kind)
        {
            case ResourceKind.Template:
                var template = MakeTemplate(entry.ContentPath, name);
                if (template is null)
                {
                    return null;
                }
                if (type.IsInstanceOfType(template))
                {
                    return template;
                }
                return type.IsInstanceOfType(template.Root) ? template.Root : template.Root.GetComponent(type);
            case ResourceKind.Asset:
                var asset = MakeAsset(entry.ContentPath, name);
                return type.IsInstanceOfType(asset) ? asset : null;
            default:
                return Plugins.LoaderFor(entry.ContentPath, type) is { } loader ? MakeFile(entry.ContentPath, loader) : null;
        }
    }

    /// <summary>Reads a whole file with <paramref name="read"/>; a missing or damaged file throws with its error.</summary>
    private T ReadFile<T>(string path, ContentReader.ReadRoot<T> read)
    {
        var bytes = _index.Read(path, out var length, out var error);
        if (bytes is null)
        {
            throw new ContentException([new ContentError(path, string.Empty, string.Empty, string.Empty, error!)]);
        }
        try
        {
            return ContentReader.ReadFile(bytes.AsSpan(0, length), read);
        }
        catch (JsonException e)
        {
            throw new ContentException([new ContentError(path, string.Empty, string.Empty, string.Empty, ContentJson.SyntaxError(e))]);
        }
        catch (InvalidOperationException e)
        {
            // The JSON reader's complaint about text it cannot decode, wherever a reader did not expect it.
            throw new ContentException([new ContentError(path, string.Empty, string.Empty, string.Empty, $"unreadable text: {e.Message}")]);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    private Template? MakeTemplate(string path, string name)
    {
        if (_templates.TryGetValue(path, out var cached) && (cached is null || !cached.IsDestroyed))
        {
            return cached;
        }
        if (!_templatesBeingMade.Add(path))
        {
            return null;
        }
        Template? template = null;
        try
        {
            FilePlan plan;
            try
            {
                var reader = new ContentReader(this, path, []);
                var rootName = name[(name.LastIndexOf('/') + 1)..];
                plan = ReadFile(path, (ref Utf8JsonReader json) => reader.ReadTemplate(ref json, rootName));
            }
            catch (ContentException e)
            {
                Report(e.Errors);
                return null;
            }
            var errors = new List<ContentError>(plan.Errors);
            if (plan.FirstRoot >= 0)
            {
                var context = new BuildContext(this, path, errors, plan.IdCount);
                var builder = new ObjectBuilder(context);
                var root = builder.Build(plan, plan.FirstRoot, null, null);
                builder.FillAll();
                template = new Template(root);
            }
            Report(errors);
            return template;
        }
        finally
        {
            _templates[path] = template;
            _templatesBeingMade.Remove(path);
        }
    }

    private DataAsset? MakeAsset(string path, string assetPath)
    {
        if (_assets.TryGetValue(path, out var cached) && (cached is null || !cached.IsDestroyed))
        {
            return cached;
        }
        _assets[path] = null;
        AssetPlan plan;
        try
        {
            var reader = new ContentReader(this, path, []);
            plan = ReadFile(path, (ref Utf8JsonReader json) => reader.ReadAsset(ref json));
        }
        catch (ContentException e)
        {
            Report(e.Errors);
            return null;
        }
        var errors = new List<ContentError>(plan.Errors);
        DataAsset? asset = null;
        if (plan.Type is not null)
        {
            try
            {
                asset = (DataAsset)ComponentFactory.CreateObject(plan.Type);
            }
            catch (Exception e)
            {
                var cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
                errors.Add(new ContentError(path, string.Empty, plan.Type.Name, string.Empty, $"could not be made: {cause.GetType().Name}: {cause.Message}"));
            }
        }
        if (asset is not null)
        {
            asset.Name = assetPath[(assetPath.LastIndexOf('/') + 1)..];
            asset.AssetPath = assetPath;
            // Cached before its fields are set, so that assets referring to each other share one instance.
            _assets[path] = asset;
            var context = new BuildContext(this, path, errors);
            var builder = new ObjectBuilder(context);
            builder.QueueFill(asset, plan.Fields, plan.Type!.Name);
            builder.FillAll();
            try
            {
                asset.OnLoaded();
            }
            catch (Exception e)
            {
                errors.Add(new ContentError(path, string.Empty, plan.Type.Name, string.Empty, $"OnLoaded failed: {e.GetType().Name}: {e.Message}"));
            }
        }
        Report(errors);
        return asset;
    }

    private object? MakeFile(string path, ContentFileLoader loader)
    {
        if (_files.TryGetValue((path, loader), out var cached) && cached is not EngineObject { IsDestroyed: true })
        {
            return cached;
        }
        object? loaded = null;
        try
        {
            loaded = loader.Load(new ContentFile(path, _index.FullPath(path)));
            if (loaded is not null && !loader.ValueType.IsInstanceOfType(loaded))
            {
                _report(new ContentError(path, string.Empty, string.Empty, string.Empty, $"{loader.GetType().Name} made a {loaded.GetType().Name}, not a {loader.ValueType.Name}"));
                loaded = null;
            }
        }
        catch (Exception e)
        {
            _report(new ContentError(path, string.Empty, string.Empty, string.Empty, e is ContentValueException ? e.Message : $"could not be loaded: {e.GetType().Name}: {e.Message}"));
        }
        _files[(path, loader)] = loaded;
        return loaded;
    }
}
