/*
 * Gives game code static access to the state around the running engine and resolves the folder its
 * data lives in. Focus, pause and quit are held by the current engine's ApplicationState: a change
 * is stored there, sent to the lifecycle, and then raised as an event. OpenUrl checks an address
 * before passing it to the IUrlOpener registered in the engine's backends, which either starts a
 * browser or records the request.
 */
using System.Diagnostics;

namespace Quorvex.Engine;

/// <summary>Opens addresses in the system's browser; the desktop backend implements it, headless runs record.</summary>
public interface IUrlOpener
{
    void Open(Uri address);
}

/// <summary>Records opened addresses instead of opening them (headless and tests).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<Uri> Opened { get; } = [];

    public void Open(Uri address)
    {
        Opened.Add(address);
        Log.Info($"Open URL (recorded): {address}");
    }
}

/// <summary>The application around the game: data folder, focus, pause and quit.</summary>
public static class Application
{
    public const string DataFolderVariable = "QUORVEX_DATA_DIR";
    public const string ProductFolderName = "Quorvex";

    /// <summary>The folder for preferences, save files and logs.</summary>
    public static string DataFolder => Engine.Current.DataFolder;

    public static bool IsFocused => Engine.Current.ApplicationState.Focused;

    public static bool IsPaused => Engine.Current.ApplicationState.Paused;

    /// <summary>
    /// Handlers are kept by the engine that is current when they are added, so remove them while
    /// that same engine is current.
    /// </summary>
    public static event Action<bool> FocusChanged
    {
        add => Engine.Current.ApplicationState.FocusChanged += value;
        remove => Engine.Current.ApplicationState.FocusChanged -= value;
    }

    public static event Action<bool> PauseChanged
    {
        add => Engine.Current.ApplicationState.PauseChanged += value;
        remove => Engine.Current.ApplicationState.PauseChanged -= value;
    }

    public static event Action Quitting
    {
        add => Engine.Current.ApplicationState.Quitting += value;
        remove => Engine.Current.ApplicationState.Quitting -= value;
    }

    /// <summary>The data folder: the <c>--data-dir</c> value, then <c>QUORVEX_DATA_DIR</c>, then the user's data folder.</summary>
    public static string ResolveDataFolder(string? commandLineValue)
    {
        // A blank value counts as not given, so "--data-dir" with only spaces still falls through
        // to the environment variable, and a blank variable to the default.
        var chosen = !string.IsNullOrWhiteSpace(commandLineValue)
            ? commandLineValue
            : Environment.GetEnvironmentVariable(DataFolderVariable);
        if (string.IsNullOrWhiteSpace(chosen))
        {
            // The Create option makes the folder when it is missing; an empty result means the
            // system has no such folder to offer, and the temporary folder takes its place.
            var userData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            if (string.IsNullOrEmpty(userData))
            {
                userData = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorvex-data");
            }
            // The product folder is appended only to the default location; a folder chosen by
            // option or variable is used exactly as given.
            chosen = System.IO.Path.Combine(userData, ProductFolderName);
        }
        // A relative choice is fixed against the working directory now, so a later change of that
        // directory cannot move the data. Failure to create the folder reaches the caller.
        var full = System.IO.Path.GetFullPath(chosen);
        Directory.CreateDirectory(full);
        return full;
    }

    /// <summary>Opens an absolute http or https address in the browser; anything else is refused and logged.</summary>
    public static bool OpenUrl(string address)
    {
        // TryCreate returns false for null, relative or malformed text. The scheme test matters
        // because the Windows opener hands the address to the shell, which would also act on file
        // paths and other registered schemes.
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"Refused to open '{address}': only absolute http and https addresses are opened.");
            return false;
        }
        // Without a registered opener a recording one is put in place, so headless runs log the
        // address and still get true.
        var opener = Engine.Current.Backends.GetOrAdd<IUrlOpener>(() => new RecordingUrlOpener());
        try
        {
            opener.Open(uri);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            // Only the failures expected from starting a process end here as false; other
            // exceptions pass to the caller.
            Log.Fault($"Could not open '{uri}'.", e);
            return false;
        }
    }

    /// <summary>Asks the shell to end the run after this frame.</summary>
    public static void Quit() => Engine.Current.QuitRequested = true;
}

/// <summary>Opens addresses with the desktop's opener, without a shell.</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public void Open(Uri address)
    {
        // Windows lets the shell find the handler for the address itself; the other systems start
        // a named program that receives the address as its argument.
        var start = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows())
        {
            start.ArgumentList.Add(address.AbsoluteUri);
        }
        // Disposing releases only the handle; the started program keeps running and is not waited
        // for.
        using var process = Process.Start(start);
    }
}

internal sealed class ApplicationState
{
    /// <summary>
    /// Starts as true, so a first report of having focus changes nothing and raises no event.
    /// </summary>
    public bool Focused { get; private set; } = true;
    public bool Paused { get; private set; }

    public event Action<bool>? FocusChanged;
    public event Action<bool>? PauseChanged;
    public event Action? Quitting;

    public void SetFocus(Engine engine, bool focused)
    {
        if (Focused == focused)
        {
            return;
        }
        // Stored before anyone is told, so callbacks that read IsFocused see the new value.
        // Behaviours hear first, then event subscribers.
        Focused = focused;
        engine.Lifecycle.SendApplicationFocus(focused);
        Raise(() => FocusChanged?.Invoke(focused));
    }

    public void SetPause(Engine engine, bool paused)
    {
        if (Paused == paused)
        {
            return;
        }
        Paused = paused;
        engine.Lifecycle.SendApplicationPause(paused);
        Raise(() => PauseChanged?.Invoke(paused));
    }

    public void RaiseQuitting() => Raise(() => Quitting?.Invoke());

    /// <summary>
    /// Logs what a subscriber throws instead of letting it reach the engine. The throw still ends
    /// that one invocation, so subscribers added after it are not called.
    /// </summary>
    private static void Raise(Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception e)
        {
            Log.Exception(e, null);
        }
    }
}
