using System.Diagnostics;

namespace Quorvex.Game.Tests;

/// <summary>Runs the built game in a child process and collects what it printed and its exit code.</summary>
internal static class GameProcess
{
    public sealed record Outcome(int ExitCode, string Output, string Errors)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}";
    }

    private static readonly string s_program = Path.Combine(AppContext.BaseDirectory, "Quorvex.Game.dll");

    /// <summary>
    /// Runs the game with <paramref name="args"/>; <paramref name="environment"/> entries replace the inherited
    /// ones (a null value removes one). Home and data folders point at <paramref name="scratch"/>.
    /// </summary>
    public static async Task<Outcome> RunAsync(string scratch, IReadOnlyList<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(s_program);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["HOME"] = scratch;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(scratch, "xdg");
        start.Environment["QUORVEX_DATA_DIR"] = Path.Combine(scratch, "data");
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        return new Outcome(process.ExitCode, await output, await errors);
    }
}
