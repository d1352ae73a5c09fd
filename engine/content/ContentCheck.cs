namespace Quorvex.Engine.Content;

/// <summary>
/// Loads every file of a content folder and returns every mistake: the project, every scene file (made into a
/// scene that never goes live, so nothing is awakened, then destroyed), every template, data asset and
/// resource, and the files they refer to. This is what <c>game --check-content</c> runs.
/// </summary>
public static class ContentCheck
{
    /// <summary>All errors of the folder, in the order found; empty when the content is sound.</summary>
    public static IReadOnlyList<ContentError> Run(string contentFolder, ContentOptions? options = null)
        => Run(contentFolder, options, out _);

    /// <summary>As <see cref="Run(string, ContentOptions?)"/>; <paramref name="read"/> counts what was read.</summary>
    public static IReadOnlyList<ContentError> Run(string contentFolder, ContentOptions? options, out ContentCheckCounts read)
    {
        read = default;
        var errors = new List<ContentError>();
        options ??= new ContentOptions();
        var checkOptions = new ContentOptions
        {
            Converters = options.Converters,
            FileLoaders = options.FileLoaders,
            Assemblies = options.Assemblies,
            OnError = errors.Add,
        };
        ContentDatabase db;
        try
        {
            db = ContentDatabase.Open(contentFolder, checkOptions);
        }
        catch (ContentException e)
        {
            errors.AddRange(e.Errors);
            return errors;
        }

        // Components and plugins may expect an engine while they are made; lend them a headless one.
        Engine? engine = null;
        string? dataFolder = null;
        if (Engine.CurrentOrNull is null)
        {
            dataFolder = EngineHost.CreateTemporaryDataFolder();
            engine = new Engine(new EngineOptions { Project = db.Project, Scenes = db, Content = db, DataFolder = dataFolder });
        }
        try
        {
            read = CheckAll(db, errors);
        }
        finally
        {
            engine?.Dispose();
            if (dataFolder is not null)
            {
                try
                {
                    Directory.Delete(dataFolder, recursive: true);
                }
                catch (IOException)
                {
                    // A temporary folder left behind is harmless.
                }
            }
        }
        return errors;
    }

    /// <summary>
    /// Runs the check, writes each error on its own line to <paramref name="output"/>, then one line naming the
    /// folder, what was read and the count of errors; returns an exit code (0 when sound, 1 otherwise).
    /// </summary>
    public static int Report(string contentFolder, TextWriter output)
    {
        var errors = Run(contentFolder, null, out var read);
        foreach (var error in errors)
        {
            output.WriteLine(error);
        }
        var outcome = errors.Count switch
        {
            0 => "no errors",
            1 => "1 error",
            var n => $"{n} errors",
        };
        output.WriteLine($"Content check of '{Path.GetFullPath(contentFolder)}': {read}; {outcome}.");
        return errors.Count == 0 ? 0 : 1;
    }

    private static ContentCheckCounts CheckAll(ContentDatabase db, List<ContentError> errors)
    {
        var index = db.Index;
        var resources = 0;
        foreach (var name in index.Scenes.Keys.Order(StringComparer.Ordinal))
        {
            Guard(index.Scenes[name], errors, () =>
            {
                var scene = new Scene(name, -1);
                try
                {
                    db.Build(db.Prepare(name), scene);
                }
                finally
                {
                    foreach (var root in scene.RootObjects.ToArray())
                    {
                        EngineObject.DestroyImmediate(root);
                    }
                }
            });
        }
        foreach (var name in index.Templates.Keys.Order(StringComparer.Ordinal))
        {
            Guard(index.Templates[name], errors, () => db.LoadTemplate(name));
        }
        foreach (var path in index.Assets.Keys.Order(StringComparer.Ordinal))
        {
            Guard(index.Assets[path], errors, () => db.LoadAsset(path));
        }
        foreach (var name in index.ResourceNames)
        {
            foreach (var entry in index.Resources[name])
            {
                resources++;
                Guard(entry.ContentPath, errors, () =>
                {
                    if (entry.Kind != ResourceKind.File)
                    {
                        db.LoadResource(name, entry.Kind == ResourceKind.Template ? typeof(Template) : typeof(DataAsset));
                        return;
                    }
                    foreach (var loader in db.Plugins.Loaders)
                    {
                        if (db.Plugins.LoaderFor(entry.ContentPath, loader.ValueType) == loader)
                        {
                            db.LoadFile(entry.ContentPath, loader.ValueType);
                        }
                    }
                });
            }
        }
        return new ContentCheckCounts(index.Scenes.Count, index.Templates.Count, index.Assets.Count, resources);
    }

    /// <summary>A fault while checking one file is reported against it and the check goes on.</summary>
    private static void Guard(string file, List<ContentError> errors, Action check)
    {
        try
        {
            check();
        }
        catch (ContentException e)
        {
            errors.AddRange(e.Errors);
        }
        catch (Exception e)
        {
            errors.Add(new ContentError(file, string.Empty, string.Empty, string.Empty, $"could not be loaded: {e.GetType().Name}: {e.Message}"));
        }
    }
}

/// <summary>What a content check read: scene files, templates, data assets and resource entries.</summary>
public readonly record struct ContentCheckCounts(int Scenes, int Templates, int Assets, int Resources)
{
    public override string ToString()
        => $"{Count(Scenes, "scene")}, {Count(Templates, "template")}, {Count(Assets, "asset")} and {Count(Resources, "resource")} read";

    private static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";
}
