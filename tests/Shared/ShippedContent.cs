using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Rendering;

namespace Quorvex.Tests.Shared;

/// <summary>The game's own content folder in the source tree.</summary>
internal static class ShippedContent
{
    public static string Folder { get; } = Find();

    /// <summary>
    /// A host on the shipped content with the headless renderer at the game's portrait size, on a data folder of
    /// its own, that has booted <paramref name="scene"/> and run its first frame; <paramref name="before"/> sets up
    /// backends or systems before the boot.
    /// </summary>
    public static EngineHost BootHeadless(string scene, Action<Quorvex.Engine.Engine>? before = null)
    {
        var db = ContentDatabase.Open(Folder);
        var host = new EngineHost(new EngineOptions { Project = db.Project, Scenes = db, Content = db, DataFolder = EngineHost.CreateTemporaryDataFolder() });
        host.Engine.Backends.Set<IRenderBackend>(new NullRenderBackend(540, 960));
        before?.Invoke(host.Engine);
        var boot = host.Engine.Boot(scene);
        host.Frame();
        Assert.True(boot.Succeeded, boot.Error);
        return host;
    }

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "game", "content");
            if (File.Exists(Path.Combine(dir.FullName, "Quorvex.sln")) && Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("game/content was not found above the test's folder.");
    }
}
