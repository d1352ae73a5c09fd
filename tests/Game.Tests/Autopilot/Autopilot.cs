using Quorvex.Engine;
using Quorvex.Engine.Input;
using Quorvex.Engine.Physics;
using Quorvex.Engine.UI;
using Quorvex.Game.Tests.Levels;
using Quorvex.Vandrel;

namespace Quorvex.Game.Tests.Autopilot;

/// <summary>
/// Plays a level as a player would: it drags the on-screen joystick (pointer pressed on the stick's area and
/// moved off the press point, the same input a finger gives) along a path on its own map of the level to the
/// nearest thing left to do, and stops within shooting range of an enemy, so the player's own aim and attack
/// do the fighting. Buttons are pressed with the pointer at their centres.
/// </summary>
internal sealed class Autopilot
{
    /// <summary>Where the finger goes down: the middle of the stick's area (bottom part of the screen).</summary>
    public static readonly Vector2 StickAnchor = new(270f, 250f);

    /// <summary>The player's aim zone reaches 7 m; it stops a little inside it.</summary>
    public const float ShootRange = 6f;

    /// <summary>An enemy nearer than this is backed away from (the shots still fly while the player moves).</summary>
    public const float KeepAway = 3f;

    private const int ReplanFrames = 6;
    private const float LookAheadMetres = 6f;

    private readonly GameRun _run;
    private PlanGrid? _grid;
    private Scene? _gridScene;
    private List<int> _path = [];
    private int _replanIn;
    private bool _pressed;
    private Vector3 _lastProgressAt;
    private float _lastProgressTime;
    private float _sidestepUntil;
    private Vector2 _sidestep; // as a stick
    private int _sidesteps;
    private float _atGateSince = -1f;

    public Autopilot(GameRun run) => _run = run;

    /// <summary>What it aims for now (for messages).</summary>
    public string Goal { get; private set; } = "nothing";

    /// <summary>The stick it gave this frame.</summary>
    public Vector2 Stick { get; private set; }

    /// <summary>Stand still: the player only aims and attacks.</summary>
    public bool HoldStill { get; set; }

    /// <summary>When set, go there instead of to the nearest target, the last stretch straight on (a walk into a hazard).</summary>
    public Vector3? Destination { get; set; }

    /// <summary>Plan as if there were no hazards.</summary>
    public bool IgnoreHazards { get; set; }

    public PlanGrid? Grid => _grid;

    private static kui_EndMission End => kui_EndMission.s_Instance;

    /// <summary>Plays frames until the end-of-mission view shows a result or the game time runs out; answers the result.</summary>
    public kui_EndMission.STATUS PlayUntilEnd(float maxSeconds)
    {
        var end = Time.Seconds + maxSeconds;
        while (End.m_Status == kui_EndMission.STATUS.PLAYING && Time.Seconds < end)
        {
            Drive();
            _run.Step();
        }
        Release();
        return End.m_Status;
    }

    /// <summary>Sets this frame's input.</summary>
    public void Drive()
    {
        var player = Con_Player.s_Instance;
        var game = KGameManager.s_Instance;
        if (!player.IsAlive() || !player.SceneObject.ActiveInHierarchy || game.PauseInGame || game.PauseBySystem
            || End.m_Status != kui_EndMission.STATUS.PLAYING || KLoadScenes.s_Instance.SceneObject.ActiveSelf)
        {
            Goal = "waiting";
            SetStick(Vector2.Zero);
            return;
        }
        var position = player.m_Trans.Position;
        if (!EnsureGrid())
        {
            Goal = "no level";
            SetStick(Vector2.Zero);
            return;
        }
        if (HoldStill)
        {
            Goal = "holding still";
            SetStick(Vector2.Zero);
            return;
        }
        if (--_replanIn <= 0)
        {
            Replan(position);
            _replanIn = ReplanFrames;
        }
        SetStick(Steer(position, player));
    }

    /// <summary>Presses a button with the pointer (the stick let go first) and answers the frame of the click.</summary>
    public int Click(kui_Button button)
    {
        Release();
        _run.Step();
        _run.Input.PressPointerAt(GameRun.Centre(button.SceneObject.GetComponent<RectTransform>()!));
        _run.Step();
        _run.Input.ReleasePointer();
        _run.Step();
        return _run.Frame;
    }

    public void Release()
    {
        if (_pressed)
        {
            _run.Input.ReleasePointer();
            _pressed = false;
        }
        Stick = Vector2.Zero;
    }

    private bool EnsureGrid()
    {
        var level = LevelStaticScene();
        if (level is null)
        {
            return false;
        }
        if (!ReferenceEquals(level, _gridScene) || _grid is null)
        {
            _grid = PlanGrid.Sample(LevelArea(level));
            _gridScene = level;
            _replanIn = 0;
        }
        return true;
    }

    private static Scene? LevelStaticScene()
        => Scenes.OpenScenes.FirstOrDefault(s => s.IsLoaded && s.Name.StartsWith(KLevelSceneManager.s_Instance.m_LevelName_Static, StringComparison.Ordinal));

    private static Bounds LevelArea(Scene level)
    {
        Bounds? area = null;
        foreach (var root in level.RootObjects)
        {
            foreach (var collider in root.GetComponentsInChildren<Collider>())
            {
                if (collider.IsTrigger)
                {
                    continue;
                }
                var b = collider.Bounds;
                if (area is { } a)
                {
                    a.Encapsulate(b);
                    area = a;
                }
                else
                {
                    area = b;
                }
            }
        }
        return area ?? new Bounds(Vector3.Zero, new Vector3(40f, 1f, 40f));
    }

    private void Replan(Vector3 position)
    {
        // Around traps when there is a way; through their reach (at a cost) when there is none.
        if (!Replan(position, avoidTraps: true) && Destination is null)
        {
            Replan(position, avoidTraps: false);
        }
    }

    private bool Replan(Vector3 position, bool avoidTraps)
    {
        var grid = _grid!;
        grid.ClearMarks();
        if (!IgnoreHazards)
        {
            Hazards.Mark(grid, avoidTraps);
        }
        var start = StartCell(grid, position);
        grid.Search(start);
        _path = [];
        CurrentTarget = null;
        if (Destination is { } destination)
        {
            Goal = "walk to " + destination;
            var cell = grid.CellAt(destination);
            _path = grid.PathTo(cell >= 0 && grid.Distance(cell) < float.PositiveInfinity ? cell : grid.NearestReached(destination, 8f));
            return true;
        }
        var best = (Target?)null;
        var bestCell = -1;
        var bestCost = float.PositiveInfinity;
        foreach (var target in Targets.Open(Con_Player.s_Instance))
        {
            var cell = grid.NearestReached(target.Position, target.ReachRadius);
            var cost = grid.Distance(cell);
            if (cost < bestCost)
            {
                best = target;
                bestCell = cell;
                bestCost = cost;
            }
        }
        if (best is null)
        {
            Goal = "no reachable target";
            return false;
        }
        Goal = best.Describe();
        CurrentTarget = best;
        _path = grid.PathTo(bestCell);
        return true;
    }

    /// <summary>The path length from the player to within <paramref name="radius"/> of a point, around every hazard; infinite when there is none.</summary>
    public float PathDistance(Vector3 to, float radius)
    {
        if (!EnsureGrid())
        {
            return float.PositiveInfinity;
        }
        var grid = _grid!;
        grid.ClearMarks();
        Hazards.Mark(grid, avoidTraps: true);
        grid.Search(StartCell(grid, Con_Player.s_Instance.m_Trans.Position));
        _replanIn = 0;
        return grid.Distance(grid.NearestReached(to, radius));
    }

    /// <summary>The target chosen at the last plan.</summary>
    public Target? CurrentTarget { get; private set; }

    private static int StartCell(PlanGrid grid, Vector3 position)
    {
        var cell = grid.CellAt(position);
        if (grid.Free(cell))
        {
            return cell;
        }
        // Pushed onto a blocked or unwalkable cell: leave by the nearest free one.
        var best = -1;
        var bestDistance = float.PositiveInfinity;
        for (var dz = -4; dz <= 4; dz++)
        {
            for (var dx = -4; dx <= 4; dx++)
            {
                var p = position + new Vector3(dx * PlanGrid.CellSize, 0f, dz * PlanGrid.CellSize);
                var c = grid.CellAt(p);
                var d = (dx * dx) + (dz * dz);
                if (grid.Free(c) && d < bestDistance)
                {
                    best = c;
                    bestDistance = d;
                }
            }
        }
        return best >= 0 ? best : cell;
    }

    private Vector2 Steer(Vector3 position, Con_Player player)
    {
        var grid = _grid!;
        var now = Time.Seconds;
        if (now < _sidestepUntil)
        {
            return _sidestep;
        }
        if (Destination is null && Retreat(position, grid) is { } away)
        {
            Goal = "backing away";
            _lastProgressTime = now;
            _lastProgressAt = position;
            return ToStick(away, player);
        }
        if (Destination is null && CurrentTarget is { StandRange: > 0f } target && target.IsAlive()
            && Flat(target.Position - position).Length() <= target.StandRange && grid.SightFree(position, target.Position))
        {
            Goal = "fighting " + target.Describe();
            _lastProgressTime = now;
            _lastProgressAt = position;
            return Vector2.Zero;
        }
        // A gate opens on entering its volume: standing in it while it is shut (it swung back on a later entry), step out to come in again.
        if (CurrentTarget is InteractTarget gate && gate.IsAlive() && Flat(gate.Position - position).Length() < gate.ReachRadius + 0.4f)
        {
            if (_atGateSince < 0f)
            {
                _atGateSince = now;
            }
            else if (now - _atGateSince > 0.6f)
            {
                _atGateSince = -1f;
                _sidestep = ToStick(MathX.NormalizeOrZero(Flat(position - gate.Position)), player);
                _sidestepUntil = now + 0.8f;
                return _sidestep;
            }
        }
        else
        {
            _atGateSince = -1f;
        }
        if (_path.Count == 0)
        {
            if (Destination is { } straight && Flat(straight - position).Length() > 0.15f)
            {
                return ToStick(Vector2.Normalize(Flat(straight - position)), player);
            }
            return Vector2.Zero;
        }
        // Drop the path cells already behind, then aim at the farthest cell in straight free sight.
        var here = grid.CellAt(position);
        var at = _path.IndexOf(here);
        if (at > 0)
        {
            _path.RemoveRange(0, at);
        }
        var aim = _path[^1];
        if (_path.Count > 1)
        {
            aim = _path[1];
            for (var k = 1; k < _path.Count; k++)
            {
                var c = grid.Centre(_path[k]);
                if (Flat(c - position).Length() > LookAheadMetres || !grid.LineFree(position, c))
                {
                    break;
                }
                aim = _path[k];
            }
        }
        var toAim = Flat((_path.Count > 1 ? grid.Centre(aim) : Destination ?? (CurrentTarget is { StepOnto: true } last ? last.Position : grid.Centre(aim))) - position);
        if (toAim.Length() < 0.15f)
        {
            return Vector2.Zero;
        }
        // A stall while wanting to move (a wall corner, another character): step aside for a moment.
        if (Vector3.Distance(position, _lastProgressAt) > 0.5f)
        {
            _lastProgressAt = position;
            _lastProgressTime = now;
        }
        else if (now - _lastProgressTime > 1.5f)
        {
            _sidesteps++;
            var side = Vector2.Normalize(new Vector2(-toAim.Y, toAim.X));
            _sidestep = ToStick(_sidesteps % 2 == 0 ? side : -side, player);
            _sidestepUntil = now + 0.5f;
            _lastProgressTime = now;
            _replanIn = 0;
        }
        return ToStick(Vector2.Normalize(toAim), player);
    }

    /// <summary>
    /// When an enemy is too near, the free direction (of sixteen) that leaves the near enemies farthest away;
    /// none when nobody is near or every way is shut.
    /// </summary>
    private static Vector2? Retreat(Vector3 position, PlanGrid grid)
    {
        var near = new List<Vector2>();
        foreach (var enemy in Targets.InLevel<Con_Enemy>())
        {
            if (Targets.Alive(enemy) && Flat(enemy.m_Trans.Position - position).Length() < KeepAway + 3f)
            {
                near.Add(Flat(enemy.m_Trans.Position));
            }
        }
        var here = Flat(position);
        if (near.Count == 0 || near.Min(e => Vector2.Distance(e, here)) >= KeepAway)
        {
            return null;
        }
        Vector2? best = null;
        var bestScore = float.NegativeInfinity;
        for (var k = 0; k < 16; k++)
        {
            var angle = k * MathF.PI / 8f;
            var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var to = here + (direction * 1.5f);
            if (!grid.LineFree(position, new Vector3(to.X, position.Y, to.Y)))
            {
                continue;
            }
            var score = near.Min(e => Vector2.Distance(e, to));
            if (score > bestScore)
            {
                bestScore = score;
                best = direction;
            }
        }
        return best;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>The world direction as the player's movement type reads the stick.</summary>
    private static Vector2 ToStick(Vector2 world, Con_Player player)
    {
        var movement = player.m_Loco?.m_ActiveMovementType;
        if (movement is null or KTopDown_Mov)
        {
            return world;
        }
        // Camera-relative movement: the stick's up is the camera's forward on the ground.
        var camera = Quorvex.Engine.Rendering.Camera.Main;
        if (camera is null)
        {
            return world;
        }
        var f = camera.Transform.Forward;
        var forward = MathX.NormalizeOrZero(new Vector2(f.X, f.Z));
        if (forward == Vector2.Zero)
        {
            return world;
        }
        var right = new Vector2(forward.Y, -forward.X);
        return new Vector2(Vector2.Dot(world, right), Vector2.Dot(world, forward));
    }

    private void SetStick(Vector2 stick)
    {
        Stick = stick;
        if (!_pressed)
        {
            if (stick == Vector2.Zero)
            {
                return;
            }
            // The floating stick centres under the finger; the drag comes from the next frame.
            _run.Input.PressPointerAt(StickAnchor);
            _pressed = true;
            return;
        }
        _run.Input.MovePointer(StickAnchor + (stick * 100f));
    }
}
