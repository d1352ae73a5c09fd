using Quorvex.Engine.Physics;

namespace Quorvex.Engine.Navigation;

/// <summary>
/// The navigation of one engine: a bake per open scene (the shapes of its solid, never-moving colliders on
/// the walkable layers, taken when the scene has loaded), one walkable grid merged from all of them (rebuilt
/// when a bake comes or goes), and the agents, stepped in <see cref="FramePhase.Animate"/>. Game code uses the
/// <see cref="Navigation"/> facade.
/// </summary>
public sealed class NavigationWorld : EngineSystem
{
    /// <summary>
    /// Order of the agent step within <see cref="FramePhase.Animate"/>: after tweens (which attach below it) and
    /// before animators (which attach above it), so animators see this frame's agent motion.
    /// </summary>
    public const int AgentStepOrder = 100;

    /// <summary>How far an agent or a path start may be from the grid to be placed on it.</summary>
    internal const float PlacementDistance = 2f;

    private readonly Dictionary<Scene, List<WorldShape>> _bakes = [];
    private readonly List<NavigationAgent> _agents = [];
    private readonly List<(Collider Collider, WorldShape Shape)> _collectScratch = [];
    private readonly List<WorldShape> _mergeScratch = [];
    private NavigationBakeSettings _settings = new();
    private GridPathfinder? _finder;
    private bool _dirty;

    /// <summary>Agents enabled in open scenes.</summary>
    public int AgentCount => _agents.Count;

    /// <summary>Grows each time the merged grid is rebuilt.</summary>
    public int GridVersion { get; private set; }

    internal GridPathfinder? Finder
    {
        get
        {
            EnsureGrid();
            return _finder;
        }
    }

    public static NavigationWorld Of(Engine engine) => engine.GetSystem<NavigationWorld>();

    internal static NavigationWorld Current => Of(Engine.Current);

    protected override void OnAttached(FrameSchedule schedule)
    {
        _settings = CheckedSettings(Engine.Project.Navigation);
        Engine.Scenes.Loaded += OnSceneLoaded;
        Engine.Scenes.Unloaded += OnSceneUnloaded;
        schedule.Add(FramePhase.Animate, AgentStepOrder, StepAgents);
        BakeOpenScenes();
    }

    protected internal override void OnShutdown()
    {
        Engine.Scenes.Loaded -= OnSceneLoaded;
        Engine.Scenes.Unloaded -= OnSceneUnloaded;
    }

    /// <summary>Bakes (again) every open scene: for scenes built or changed by code after loading.</summary>
    public void BakeOpenScenes()
    {
        foreach (var scene in Engine.Scenes.LoadedScenes)
        {
            BakeScene(scene);
        }
    }

    /// <summary>Takes the scene's walkable shapes as they are now; the merged grid follows on the next query.</summary>
    public void BakeScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var physics = PhysicsWorld.Of(Engine);
        _collectScratch.Clear();
        physics.CollectStaticShapes(scene, WalkableMask(), _collectScratch);
        var shapes = new List<WorldShape>(_collectScratch.Count);
        foreach (var (collider, shape) in _collectScratch)
        {
            // An agent's own collider is not ground.
            if (collider.GetComponentInParent<NavigationAgent>(includeInactive: true) is null)
            {
                shapes.Add(shape);
            }
        }
        _collectScratch.Clear();
        if (shapes.Count == 0 && !_bakes.ContainsKey(scene))
        {
            return;
        }
        _bakes[scene] = shapes;
        _dirty = true;
    }

    public void RemoveScene(Scene scene)
    {
        if (_bakes.Remove(scene))
        {
            _dirty = true;
        }
    }

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode) => BakeScene(scene);

    private void OnSceneUnloaded(Scene scene) => RemoveScene(scene);

    private int WalkableMask()
    {
        var names = _settings.WalkableLayers;
        if (names.Count == 0)
        {
            return ~0;
        }
        var mask = 0;
        foreach (var name in names)
        {
            var layer = Engine.Project.LayerIndex(name);
            if (layer is < 0 or > 31)
            {
                Log.Error($"project.json: the walkable layer '{name}' does not exist; it is skipped.");
                continue;
            }
            mask |= 1 << layer;
        }
        return mask;
    }

    private void EnsureGrid()
    {
        if (!_dirty)
        {
            return;
        }
        _dirty = false;
        _mergeScratch.Clear();
        foreach (var shapes in _bakes.Values)
        {
            _mergeScratch.AddRange(shapes);
        }
        var grid = NavigationGrid.Bake(_mergeScratch, _settings);
        _mergeScratch.Clear();
        _finder = grid is null ? null : new GridPathfinder(grid);
        GridVersion++;
        foreach (var agent in _agents)
        {
            agent.OnGridChanged();
        }
    }

    private static NavigationBakeSettings CheckedSettings(NavigationBakeSettings s)
    {
        var checkedSettings = new NavigationBakeSettings
        {
            CellSize = Positive(s.CellSize, 0.25f, "cell size"),
            AgentRadius = NotNegative(s.AgentRadius, 0.4f, "agent radius"),
            AgentHeight = Positive(s.AgentHeight, 1.8f, "agent height"),
            MaxSlopeDegrees = float.IsFinite(s.MaxSlopeDegrees) ? Math.Clamp(s.MaxSlopeDegrees, 0f, 90f) : 45f,
            StepHeight = NotNegative(s.StepHeight, 0.4f, "step height"),
            WalkableLayers = [.. s.WalkableLayers],
        };
        return checkedSettings;

        static float Positive(float value, float fallback, string what)
        {
            if (float.IsFinite(value) && value > 0f)
            {
                return value;
            }
            Log.Error($"project.json: the navigation {what} must be a positive number (got {value}); using {fallback}.");
            return fallback;
        }

        static float NotNegative(float value, float fallback, string what)
        {
            if (float.IsFinite(value) && value >= 0f)
            {
                return value;
            }
            Log.Error($"project.json: the navigation {what} must not be negative (got {value}); using {fallback}.");
            return fallback;
        }
    }

    internal void Register(NavigationAgent agent)
    {
        if (!_agents.Contains(agent))
        {
            _agents.Add(agent);
        }
    }

    internal void Unregister(NavigationAgent agent) => _agents.Remove(agent);

    internal IReadOnlyList<NavigationAgent> Agents => _agents;

    private void StepAgents()
    {
        var dt = Time.DeltaSeconds;
        var finder = Finder;
        for (var i = 0; i < _agents.Count; i++)
        {
            _agents[i].PlanAndSteer(finder, dt);
        }
        for (var i = 0; i < _agents.Count; i++)
        {
            _agents[i].Avoid(_agents);
        }
        for (var i = 0; i < _agents.Count; i++)
        {
            _agents[i].Advance(finder, dt);
        }
    }
}
