using Quorvex.Engine;
using Quorvex.EngineRaylib;

namespace Quorvex.Game;

/// <summary>The desktop game: loads the content, boots the first scene and runs it in a window (or headless).</summary>
public static class Program
{
    /// <summary>Stored level number, read by the level manager when it starts.</summary>
    public const string CurrentLevelKey = "m_CurrentLevel";

    public static int Main(string[] args)
    {
        GameOptions options;
        try
        {
            options = GameOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(GameOptions.Usage);
            return 0;
        }
        var contentFolder = Path.GetFullPath(options.ContentFolder ?? Path.Combine(AppContext.BaseDirectory, "content"));
        if (options.CheckContent)
        {
            return Quorvex.Engine.Content.ContentCheck.Report(contentFolder, Console.Out);
        }
        return GameRunner.Run(options, contentFolder);
    }
}
