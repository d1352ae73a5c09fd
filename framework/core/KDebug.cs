using System.Text;
using Quorvex.Engine;

/// <summary>Logging of arrays.</summary>
public static class KDebug
{
    public const string c_ElementSeparator = "; ";

    /// <summary>Logs <paramref name="str"/> followed by each element's text, each followed by "; ".</summary>
    public static void Log<T>(string str, T[]? arr)
    {
        var text = new StringBuilder(str);
        if (arr is not null)
        {
            foreach (var element in arr)
            {
                text.Append(element).Append(c_ElementSeparator);
            }
        }
        Quorvex.Engine.Log.Info(text.ToString());
    }
}
