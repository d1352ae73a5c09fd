namespace Quorvex.Tests.Shared;

/// <summary>The game's own content folder in the source tree.</summary>
internal static class ShippedContent
{
    public static string Folder { get; } = Find();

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
