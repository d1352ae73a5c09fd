using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Ostrel.LevelDesign;

public delegate void OnThemeChanged(bool _InstantRefresh);

/// <summary>
/// The project's colour themes: loaded from the resource "ThemesManager" and the theme folder "GameThemes" (by
/// name; the first is the default) on first use and kept for the run. Changes push the sky colours into the
/// scene's sky material and raise <see cref="onThemeChanged"/> for the taggers. Without a manager or themes
/// everything is inert and every access tries again.
/// </summary>
public class ThemesManager : DataAsset
{
    public const string c_ResourceName = "ThemesManager";
    public const string c_ThemesFolder = "GameThemes";
    public const string c_NoManagerMessage = "There is no ThemeManager in the project! Create one by clicking on 'Ostrel -> Huekit/Edit Manager'";
    public const string c_NegativeIndexMessage = "Trying to get a negative index in Thememanager";

    private static ThemesManager? s_Instance;
    private static OnThemeChanged? s_OnThemeChanged;

    /// <summary>The themes; replaced at initialisation by those of the theme folder.</summary>
    public List<Theme> m_Themes = [];

    /// <summary>Every tag name of the project.</summary>
    public List<string> m_AllTags = [];

    [NotAuthored]
    public bool m_Initialized;

    [NotAuthored]
    public List<Theme> m_RandomCandidates = [];

    /// <summary>Raised after every theme change; listeners run at once, in the order they subscribed.</summary>
    public static event OnThemeChanged? onThemeChanged
    {
        add => s_OnThemeChanged += value;
        remove => s_OnThemeChanged -= value;
    }

    /// <summary>The current theme; setting it changes nothing else.</summary>
    public static Theme? s_CurrentTheme { get; set; }

    public static ThemesManager? Instance => EnsureLoaded() ? s_Instance : null;

    /// <summary>True when a manager and a current theme exist.</summary>
    public static bool IsValid => EnsureLoaded() && s_CurrentTheme is not null;

    public static void ChangeTheme(string _themeName, bool _instant)
    {
        if (!EnsureLoaded())
        {
            return;
        }
        foreach (var theme in s_Instance!.m_Themes)
        {
            if (string.Equals(theme.Name, _themeName, StringComparison.Ordinal))
            {
                MakeCurrent(theme, _instant);
                return;
            }
        }
    }

    public static void ChangeTheme(int _themeIndex, bool _instant)
    {
        if (!EnsureLoaded())
        {
            return;
        }
        if (_themeIndex < 0)
        {
            Log.Error(c_NegativeIndexMessage);
            return;
        }
        if (_themeIndex < s_Instance!.m_Themes.Count)
        {
            MakeCurrent(s_Instance.m_Themes[_themeIndex], _instant);
        }
    }

    /// <summary>Changes by <paramref name="_NewTheme"/>'s name: with two themes of one name, the first is taken.</summary>
    public static void ChangeTheme(Theme _NewTheme, bool _Instant)
    {
        if (_NewTheme is not null)
        {
            ChangeTheme(_NewTheme.Name, _Instant);
        }
    }

    /// <summary>Changes to a random other theme, not instant; with a single theme nothing happens.</summary>
    public static void ChangeTheme()
    {
        if (!EnsureLoaded())
        {
            return;
        }
        var candidates = s_Instance!.m_RandomCandidates;
        candidates.Clear();
        candidates.AddRange(s_Instance.m_Themes);
        if (s_CurrentTheme is not null)
        {
            candidates.Remove(s_CurrentTheme);
        }
        if (candidates.Count > 0)
        {
            ChangeTheme(candidates[Random.Range(0, candidates.Count)].Name, false);
        }
    }

    /// <summary>Changes to the current theme again, instant: listeners re-apply at once.</summary>
    public static void RefreshTheme()
    {
        if (EnsureLoaded() && s_CurrentTheme is not null)
        {
            ChangeTheme(s_CurrentTheme.Name, true);
        }
    }

    /// <summary>Adds a new empty theme to the list; it does not become current.</summary>
    public static Theme? CreateNewTheme()
    {
        if (!EnsureLoaded())
        {
            return null;
        }
        var theme = new Theme();
        s_Instance!.m_Themes.Add(theme);
        theme.Init();
        return theme;
    }

    public static ThemeTag? GetTag(string _TagName)
    {
        if (!IsValid || _TagName is null)
        {
            return null;
        }
        return s_CurrentTheme!.m_ThemeDict.TryGetValue(_TagName, out var tag) ? tag : null;
    }

    /// <summary>The tag's main colour in the current theme, or transparent black.</summary>
    public static Color GetColor(string _TagName) => GetTag(_TagName)?.m_MainColor ?? new Color(0f, 0f, 0f, 0f);

    /// <summary>Sets the current theme's sky material, when it has one, and the sky's three colours.</summary>
    public static void SetLightingSettings()
    {
        var lighting = s_CurrentTheme?.m_Lighting;
        if (lighting is null)
        {
            return;
        }
        if (lighting.m_Skybox is not null)
        {
            RenderSettings.Skybox = lighting.m_Skybox;
        }
        if (RenderSettings.Skybox is { } sky)
        {
            sky.SetColor("_SkyColor1", lighting.m_TopColor);
            sky.SetColor("_SkyColor2", lighting.m_HorizonColor);
            sky.SetColor("_SkyColor3", lighting.m_BottomColor);
        }
    }

    /// <summary>The theme names in list order, or none without a manager.</summary>
    public static List<string>? GetThemesName()
    {
        if (!EnsureLoaded())
        {
            return null;
        }
        var names = new List<string>(s_Instance!.m_Themes.Count);
        foreach (var theme in s_Instance.m_Themes)
        {
            names.Add(theme.Name);
        }
        return names;
    }

    /// <summary>Every theme's line of <see cref="Theme.Save"/>, without the last line break; empty without themes.</summary>
    public static string SaveAllThemes()
    {
        if (!s_Instance.IsAlive() || s_Instance.m_Themes.Count == 0)
        {
            return string.Empty;
        }
        var text = string.Concat(s_Instance.m_Themes.Select(t => t.Save()));
        return text.EndsWith('\n') ? text[..^1] : text;
    }

    /// <summary>Gives line i of <paramref name="_saveSting"/> to theme i; needs the manager loaded.</summary>
    public static void LoadTheme(string _saveSting)
    {
        if (!s_Instance.IsAlive() || _saveSting is null)
        {
            return;
        }
        var lines = _saveSting.Split('\n');
        for (var i = 0; i < lines.Length && i < s_Instance.m_Themes.Count; i++)
        {
            s_Instance.m_Themes[i].Load(lines[i]);
        }
    }

    /// <summary>As <see cref="ChangeTheme(Theme, bool)"/>, not instant.</summary>
    public void EditorChangeTheme(Theme _theme) => ChangeTheme(_theme, false);

    /// <summary>Forgets the loaded manager, the current theme and every listener (tests start afresh).</summary>
    internal static void Reset()
    {
        s_Instance = null;
        s_CurrentTheme = null;
        s_OnThemeChanged = null;
    }

    private static void MakeCurrent(Theme theme, bool instant)
    {
        theme.Init();
        s_CurrentTheme = theme;
        SetLightingSettings();
        s_OnThemeChanged?.Invoke(instant);
    }

    private static bool EnsureLoaded()
    {
        if (!s_Instance.IsAlive())
        {
            s_Instance = Engine.CurrentOrNull is null ? null : Resources.Load<ThemesManager>(c_ResourceName);
            if (s_Instance is null)
            {
                Log.Error(c_NoManagerMessage);
                return false;
            }
        }
        s_Instance.Initialize();
        return true;
    }

    private void Initialize()
    {
        if (s_CurrentTheme is not null && m_Initialized)
        {
            return;
        }
        m_Initialized = true;
        m_Themes = [.. Resources.LoadAll<Theme>(c_ThemesFolder)];
        for (var i = m_Themes.Count - 1; i >= 0; i--)
        {
            if (!m_Themes[i].IsAlive())
            {
                m_Themes.RemoveAt(i);
            }
        }
        s_CurrentTheme = m_Themes.Count > 0 ? m_Themes[0] : null;
        if (s_CurrentTheme is null)
        {
            return;
        }
        foreach (var theme in m_Themes)
        {
            theme.Init();
        }
        SetLightingSettings();
    }
}
