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
    {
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
            CheckAll(db, errors);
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

    /// <summary>Runs the check, writes each error on its own line to <paramref name="output"/>, and returns an exit code (0 when sound, 1 otherwise).</summary>
    public static int Report(string contentFolder, TextWriter output)
    {
        var errors = Run(contentFolder);
        foreach (var error in errors)
        {
            output.WriteLine(error);
        }
        output.WriteLine(errors.Count == 0 ? "Content check: no errors." : $"Content check: {errors.Count} error(s).");
        return errors.Count == 0 ? 0 : 1;
    }

    private static void CheckAll(ContentDatabase db, List<ContentError> errors)
    {
        var index = db.Index;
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
