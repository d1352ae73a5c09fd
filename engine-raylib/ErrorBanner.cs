using System.Text;
using Quorvex.Engine;
using Raylib_cs;

namespace Quorvex.EngineRaylib;

/// <summary>
/// A thin red strip along the top of the window with the count of errors logged and the first of them, drawn
/// by the shell over whatever the game drew, so broken content never plays on as a silent or black screen.
/// The text is rebuilt only when the count or the window's width changes.
/// </summary>
internal sealed unsafe class ErrorBanner
{
    public const int FontSize = 10;
    public const int LineHeight = 13;
    public const int MaxLines = 2;
    private const int Margin = 6;

    public static readonly Raylib_cs.Color Background = new(190, 24, 24, 255);

    private byte[][] _lines = [];
    private int _shownErrors;
    private int _shownWidth;

    /// <summary>The banner's height in pixels while it shows.</summary>
    public int Height => _lines.Length * LineHeight + 6;

    public void Draw(LogTally tally)
    {
        var errors = tally.Errors;
        if (errors == 0)
        {
            return;
        }
        var width = Raylib.GetScreenWidth();
        if (errors != _shownErrors || width != _shownWidth)
        {
            _shownErrors = errors;
            _shownWidth = width;
            _lines = Wrap(Describe(errors, tally.FirstError), width - 2 * Margin);
        }
        // In screen pixels from the top left, whatever the game's drawing left set.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, Raylib.GetScreenHeight(), 0, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Raylib.DrawRectangle(0, 0, width, Height, Background);
        for (var i = 0; i < _lines.Length; i++)
        {
            fixed (byte* text = _lines[i])
            {
                Raylib.DrawText((sbyte*)text, Margin, 4 + i * LineHeight, FontSize, Raylib_cs.Color.White);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
    }

    /// <summary>The banner's text: the count, then the first error's first line, in the characters the built-in font has.</summary>
    internal static string Describe(int errors, string? firstError)
    {
        var first = (firstError ?? string.Empty).Split('\n')[0].Trim();
        var builder = new StringBuilder(errors == 1 ? "1 error logged: " : $"{errors} errors logged, the first: ");
        foreach (var c in first)
        {
            builder.Append(c is >= ' ' and <= '~' ? c : '?');
        }
        return builder.ToString();
    }

    /// <summary>The text in lines of at most <paramref name="maxWidth"/> pixels, broken at spaces; the last line ends in "..." when it was cut.</summary>
    private static byte[][] Wrap(string text, int maxWidth)
    {
        var lines = new List<byte[]>();
        var rest = text;
        while (rest.Length > 0)
        {
            if (lines.Count == MaxLines - 1)
            {
                lines.Add(Cut(rest, maxWidth));
                break;
            }
            var take = Longest(rest, maxWidth, "");
            if (take < rest.Length && rest.LastIndexOf(' ', take) is var space and > 0)
            {
                take = space + 1;
            }
            lines.Add(Terminated(rest[..Math.Max(1, take)].TrimEnd()));
            rest = rest[Math.Max(1, take)..];
        }
        return [.. lines];
    }

    private static byte[] Cut(string text, int maxWidth)
    {
        if (Measure(Terminated(text)) <= maxWidth)
        {
            return Terminated(text);
        }
        return Terminated(text[..Longest(text, maxWidth, "...")] + "...");
    }

    /// <summary>How many leading characters of <paramref name="text"/>, followed by <paramref name="suffix"/>, fit in <paramref name="maxWidth"/>.</summary>
    private static int Longest(string text, int maxWidth, string suffix)
    {
        int low = 0, high = text.Length;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (Measure(Terminated(text[..mid] + suffix)) <= maxWidth)
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }
        return low;
    }

    private static byte[] Terminated(string text) => Encoding.ASCII.GetBytes(text + "\0");

    private static int Measure(byte[] text)
    {
        fixed (byte* p = text)
        {
            return Raylib.MeasureText((sbyte*)p, FontSize);
        }
    }
}
