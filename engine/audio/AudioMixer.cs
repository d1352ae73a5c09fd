namespace Quorvex.Engine.Audio;

/// <summary>
/// A tree of groups that sources route into, with float parameters exposed by name: each is the volume in
/// dB of one group. The first group is the master; the others route into the group named by their
/// <see cref="MixerGroupDefinition.Parent"/>. The runtime groups are made on first use; a copy made with
/// <c>Instantiate</c> gets groups of its own.
/// </summary>
public sealed class AudioMixer : DataAsset
{
    /// <summary>At or below this volume a group is silent.</summary>
    public const float SilenceDb = -80f;

    internal const int MaxDepth = 64;

    public List<MixerGroupDefinition> Groups = [];
    public List<ExposedParameter> ExposedParameters = [];

    private AudioMixerGroup[]? _groups;
    private Dictionary<string, AudioMixerGroup>? _exposed;

    public static float DbToGain(float db) => db <= SilenceDb ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>The group everything else routes into.</summary>
    public AudioMixerGroup Master
    {
        get
        {
            Build();
            return _groups![0];
        }
    }

    public IReadOnlyList<AudioMixerGroup> AllGroups
    {
        get
        {
            Build();
            return _groups!;
        }
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        Build();
        foreach (var g in _groups!)
        {
            if (g.Name == name)
            {
                return g;
            }
        }
        return null;
    }

    /// <summary>Sets an exposed parameter (a group volume in dB); false when the mixer exposes none of that name.</summary>
    public bool SetFloat(string name, float valueDb)
    {
        Build();
        if (!_exposed!.TryGetValue(name ?? string.Empty, out var group))
        {
            return false;
        }
        group.VolumeDb = valueDb;
        return true;
    }

    /// <summary>Reads an exposed parameter; false (and 0) when the mixer exposes none of that name.</summary>
    public bool GetFloat(string name, out float valueDb)
    {
        Build();
        if (!_exposed!.TryGetValue(name ?? string.Empty, out var group))
        {
            valueDb = 0f;
            return false;
        }
        valueDb = group.VolumeDb;
        return true;
    }

    protected internal override void OnCloned(DataAsset original)
    {
        _groups = null;
        _exposed = null;
    }

    /// <summary>Reports broken group names when content loads.</summary>
    protected internal override void OnLoaded() => Build();

    private void Build()
    {
        if (_groups is not null)
        {
            return;
        }
        var definitions = Groups.Where(g => g is not null).ToList();
        if (definitions.Count == 0)
        {
            definitions.Add(new MixerGroupDefinition { Name = "Master" });
        }
        var groups = new AudioMixerGroup[definitions.Count];
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < groups.Length; i++)
        {
            var groupName = definitions[i].Name ?? string.Empty;
            groups[i] = new AudioMixerGroup(this, groupName, definitions[i].VolumeDb);
            if (!byName.TryAdd(groupName, i))
            {
                Log.Error($"Audio mixer '{Name}': group '{definitions[i].Name}' is declared twice; references by name find the first.", this);
            }
        }
        for (var i = 1; i < groups.Length; i++)
        {
            var parentName = definitions[i].Parent;
            var parent = 0;
            if (!string.IsNullOrEmpty(parentName) && !byName.TryGetValue(parentName, out parent))
            {
                Log.Error($"Audio mixer '{Name}': group '{definitions[i].Name}' routes into unknown group '{parentName}'; it routes into the master instead.", this);
                parent = 0;
            }
            if (parent == i || CreatesCycle(groups, i, groups[parent]))
            {
                Log.Error($"Audio mixer '{Name}': group '{definitions[i].Name}' would route into itself; it routes into the master instead.", this);
                parent = 0;
            }
            groups[i].Parent = groups[parent];
        }
        var exposed = new Dictionary<string, AudioMixerGroup>(StringComparer.Ordinal);
        foreach (var parameter in ExposedParameters)
        {
            if (parameter is null)
            {
                continue;
            }
            if (!byName.TryGetValue(parameter.Group ?? string.Empty, out var index))
            {
                Log.Error($"Audio mixer '{Name}': exposed parameter '{parameter.Name}' names unknown group '{parameter.Group}'.", this);
                continue;
            }
            if (!exposed.TryAdd(parameter.Name ?? string.Empty, groups[index]))
            {
                Log.Error($"Audio mixer '{Name}': parameter '{parameter.Name}' is exposed twice; the first is used.", this);
            }
        }
        _exposed = exposed;
        _groups = groups;
    }

    private static bool CreatesCycle(AudioMixerGroup[] groups, int child, AudioMixerGroup parent)
    {
        var depth = 0;
        for (var g = parent; g is not null && depth < MaxDepth; g = g.Parent, depth++)
        {
            if (ReferenceEquals(g, groups[child]))
            {
                return true;
            }
        }
        return false;
    }
}
