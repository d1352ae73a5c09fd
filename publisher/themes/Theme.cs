using System.Globalization;
using System.Text;
using Quorvex.Engine;

namespace Ostrel.LevelDesign;

/// <summary>
/// A colour theme: an entry per tag and the sky's colours. Its name is its asset's name. <see cref="Init"/> gives
/// every tag of the project an entry, white for the tags the theme lacks.
/// </summary>
public class Theme : DataAsset
{
    public List<ThemeTag> m_Tags = [];
    public ThemeLighting m_Lighting = new();

    [NotAuthored]
    public Dictionary<string, ThemeTag> m_ThemeDict = [];

    [NotAuthored]
    public ThemesManager? m_Manager;

    public Theme()
    {
        Name = "New Theme";
    }

    /// <summary>Builds the tag dictionary afresh from the manager's tag list.</summary>
    public void Init()
    {
        m_Manager = ThemesManager.Instance;
        var tags = m_Manager?.m_AllTags;
        m_ThemeDict = new Dictionary<string, ThemeTag>(tags?.Count ?? 0);
        if (tags is null)
        {
            return;
        }
        foreach (var name in tags)
        {
            if (name is null || m_ThemeDict.ContainsKey(name))
            {
                Log.Warning($"Theme '{Name}': the project's tag list holds '{name}' twice or empty; it is listed once.", this);
                continue;
            }
            m_ThemeDict.Add(name, GetTagByName(name));
        }
    }

    /// <summary>The first entry of that exact name, or a new white entry that is not added to the theme.</summary>
    public ThemeTag GetTagByName(string _Name)
    {
        foreach (var tag in m_Tags)
        {
            if (tag is not null && string.Equals(tag.m_TagName, _Name, StringComparison.Ordinal))
            {
                return tag;
            }
        }
        return new ThemeTag(_Name);
    }

    /// <summary>One line: "name+tag-#RRGGBBAA_...+#top_#horizon_#bottom" and a line break.</summary>
    public string Save()
    {
        var text = new StringBuilder();
        text.Append(Name).Append('+');
        for (var i = 0; i < m_Tags.Count; i++)
        {
            if (i > 0)
            {
                text.Append('_');
            }
            text.Append(m_Tags[i].m_TagName).Append('-').Append(m_Tags[i].m_MainColor.ToHex());
        }
        text.Append('+')
            .Append(m_Lighting.m_TopColor.ToHex()).Append('_')
            .Append(m_Lighting.m_HorizonColor.ToHex()).Append('_')
            .Append(m_Lighting.m_BottomColor.ToHex())
            .Append('\n');
        return text.ToString();
    }

    /// <summary>Reads a line of <see cref="Save"/>: entries by position, then the sky. Missing parts change nothing.</summary>
    public void Load(string _save)
    {
        var parts = (_save ?? string.Empty).TrimEnd('\n', '\r').Split('+');
        if (parts.Length > 1)
        {
            var pieces = parts[1].Split('_');
            for (var i = 0; i < pieces.Length && i < m_Tags.Count; i++)
            {
                var fields = pieces[i].Split('-');
                if (fields.Length > 0 && fields[0].Length > 0)
                {
                    m_Tags[i].m_TagName = fields[0];
                }
                if (fields.Length > 1 && ParseColor(fields[1], out var color))
                {
                    m_Tags[i].m_MainColor = color;
                }
            }
        }
        if (parts.Length > 2)
        {
            var sky = parts[2].Split('_');
            if (sky.Length > 0 && ParseColor(sky[0], out var top))
            {
                m_Lighting.m_TopColor = top;
            }
            if (sky.Length > 1 && ParseColor(sky[1], out var horizon))
            {
                m_Lighting.m_HorizonColor = horizon;
            }
            if (sky.Length > 2 && ParseColor(sky[2], out var bottom))
            {
                m_Lighting.m_BottomColor = bottom;
            }
        }
    }

    // A colour that does not parse leaves the value as it was.
    private bool ParseColor(string text, out Color color)
    {
        if (text.Length == 9 && Color.TryParseHex(text, out color))
        {
            return true;
        }
        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Theme '{Name}': '{text}' is not a colour (#RRGGBBAA); the value is kept."), this);
        color = default;
        return false;
    }
}
