using System.Text.Json;
using Quorvex.Engine;
using Quorvex.Engine.Navigation;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Rendering;
using Quorvex.Vandrel;

namespace Quorvex.Game.Tests.Levels;

/// <summary>
/// The rules every shipped level keeps, checked on the real game with each level loaded in turn: the pair loads
/// without an error; the dynamic scene (what a retry reloads) holds the spawn point, the camera manager with its
/// play and death cameras, the enemies or pillars, and every pillar, stack, interactable and pickup; the static
/// scene holds the level parameters and gives a navigation grid on which the spawn point reaches everything the
/// player must reach. Doors and gates stand in openings of the static walls, so the static grid passes them as
/// if open; a path gap is a hole in the static ground, so the check lays a slab over each gap's span, as the
/// bridged planks do.
/// </summary>
public class LevelContentTests
{
    private const int Levels = 10;

    // Level objects that must come back on a retry (a derived type counts).
    private static readonly Type[] s_dynamicOnly =
        [typeof(KMagicPillar), typeof(KStack3D), typeof(KPickPathPart), typeof(KDropPathPart), typeof(KInteractBase), typeof(KItemObject), typeof(KPlayerSpawn), typeof(Con_Enemy)];

    // What the player must be able to walk to.
    private static readonly Type[] s_targets = [typeof(Con_Enemy), typeof(KMagicPillar), typeof(KItemObject), typeof(KInteractBase), typeof(KStack3D)];

    public static TheoryData<int> AllLevels()
    {
        var data = new TheoryData<int>();
        for (var i = 1; i <= Levels; i++)
        {
            data.Add(i);
        }
        return data;
    }

    private static List<Component> Components(Scene scene, Type type)
        => [.. scene.RootObjects.SelectMany(r => r.GetComponentsInChildren<Component>(includeInactive: true)).Where(type.IsInstanceOfType)];

    private static List<T> Components<T>(Scene scene) where T : class
        => [.. scene.RootObjects.SelectMany(r => r.GetComponentsInChildren<T>(includeInactive: true))];

    private static GameRun Load(int level)
    {
        var run = new GameRun(level: level);
        run.Until(() => Scenes.GetByName("LevelDynamic" + level) is not null && !KLoadScenes.s_Instance.SceneObject.ActiveSelf, 10f, "pair " + level);
        return run;
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Level_LoadsCleanly_AndKeepsTheLevelRules(int level)
    {
        using var run = Load(level);
        var staticScene = Scenes.GetByName("LevelStatic" + level)!;
        var dynamicScene = Scenes.GetByName("LevelDynamic" + level)!;
        Assert.NotNull(staticScene);
        Assert.Equal(Levels, KLevelSceneManager.s_Instance.m_MaxLevel);

        // The dynamic scene: one spawn point, the cameras, something to defeat.
        Assert.Single(Components<KPlayerSpawn>(dynamicScene));
        var manager = Assert.Single(Components<KCameraTypeManager>(dynamicScene));
        var cameras = manager.SceneObject.GetComponentsInChildren<KCameraTypeComp>(includeInactive: true);
        Assert.True(cameras.Length >= 2, "a play camera (first) and a death camera (second)");
        Assert.All(cameras.Take(2), c => Assert.Contains(c.m_LstCamType!, t => t is not null));
        Assert.NotEmpty(Components<Con_Enemy>(dynamicScene).Cast<Component>().Concat(Components<KMagicPillar>(dynamicScene)));

        // The static scene: the level's parameters, and nothing a retry must restore.
        Assert.Single(Components<KLevelSceneParam>(staticScene));
        Assert.Empty(Components<KLevelSceneParam>(dynamicScene));
        foreach (var type in s_dynamicOnly)
        {
            Assert.True(Components(staticScene, type).Count == 0, $"a {type} in the static scene is not restored by a retry");
        }

        // No manager of the first scene is made again by a level.
        var game = Scenes.GetByName("Game")!;
        var firstSceneManagers = Components<Component>(game).Select(c => c.GetType())
            .Where(t => t.GetField("s_Instance", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public) is not null
                || t == typeof(Quorvex.Engine.Cameras.CameraBrain) || t == typeof(Quorvex.Engine.Audio.AudioListener))
            .ToHashSet();
        foreach (var scene in new[] { staticScene, dynamicScene })
        {
            var duplicated = Components<Component>(scene).Select(c => c.GetType()).Where(firstSceneManagers.Contains).Distinct();
            Assert.Empty(duplicated);
        }

        // Every stack of the level has its pick or drop zone.
        foreach (var stack in Components<KStack3D>(dynamicScene))
        {
            var zones = stack.SceneObject.GetComponentsInChildren<KPickPathPart>(true).Length + stack.SceneObject.GetComponentsInChildren<KDropPathPart>(true).Length;
            Assert.True(zones > 0, $"the stack {stack.SceneObject.Name} has no pick or drop zone");
        }

        // The player carries the one reveal volume: a volume standing in a level would show its still scenery for
        // good, and two overlapping ones would hide what the other shows.
        Assert.Empty(Components<KMaskView>(staticScene).Concat(Components<KMaskView>(dynamicScene)));

        Assert.Equal([], run.Faults);
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void StaticGrid_ConnectsTheSpawnPoint_ToEverythingThePlayerMustReach(int level)
    {
        using var run = Load(level);
        var staticScene = Scenes.GetByName("LevelStatic" + level)!;
        var dynamicScene = Scenes.GetByName("LevelDynamic" + level)!;
        var navigation = NavigationWorld.Of(run.Host.Engine);
        navigation.RemoveScene(dynamicScene);
        var engineScenes = run.Host.Engine.Scenes;
        var wasActive = engineScenes.ActiveScene;
        engineScenes.SetActiveScene(staticScene);
        foreach (var gap in Components<KDropPathPart>(dynamicScene).Select(d => d.m_StackTo!.SceneObject))
        {
            // The bridge: 3 m wide, over the 4 m of the gap along the gap's +z and a quarter metre onto each edge (on the
            // grid's lattice: a shape that covers part of a cell without its centre blocks the cell).
            var slab = new SceneObject("Bridge Slab") { IsStatic = true };
            slab.Transform.Position = gap.Transform.Position + Vector3.Transform(new Vector3(0f, -0.25f, 2f), gap.Transform.Rotation);
            slab.Transform.Rotation = gap.Transform.Rotation;
            slab.Transform.LocalScale = new Vector3(3f, 0.5f, 4.5f);
            slab.AddComponent<BoxCollider>();
        }
        if (wasActive is not null)
        {
            engineScenes.SetActiveScene(wasActive);
        }
        navigation.BakeScene(staticScene);

        var spawn = Assert.Single(Components<KPlayerSpawn>(dynamicScene)).SceneObject.Transform.Position;
        // A stack's or an interactable's own parts count once, at the level object's root.
        var targets = s_targets.SelectMany(t => Components(dynamicScene, t))
            .Select(c => c.SceneObject).Distinct().ToList();
        Assert.NotEmpty(targets);
        var path = new NavigationPath();
        var unreachable = new List<string>();
        foreach (var target in targets)
        {
            var at = target.Transform.Position;
            if (!Navigation.CalculatePath(spawn, at, path) || path.Status != NavigationPathStatus.Complete)
            {
                unreachable.Add($"{target.Name} at {at}: {path.Status}");
            }
        }
        Assert.Equal([], unreachable);
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void PickupsInAHiddenRoom_HideWithIt_ShowAsThePlayerComesClose_AndArePicked(int level)
    {
        using var run = Load(level);
        run.Seconds(0.5f);
        var staticScene = Scenes.GetByName("LevelStatic" + level)!;
        var dynamicScene = Scenes.GetByName("LevelDynamic" + level)!;

        // The rooms: the hidden scenery's footprints, grown by half a metre and merged where they meet.
        var scenery = Components<KMaskViewObj>(staticScene).SelectMany(m => m.SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true))
            .Select(r => (Min: new Vector2(r.Bounds.Min.X - 0.5f, r.Bounds.Min.Z - 0.5f), Max: new Vector2(r.Bounds.Max.X + 0.5f, r.Bounds.Max.Z + 0.5f)))
            .ToList();
        var rooms = new List<(Vector2 Min, Vector2 Max)>();
        foreach (var box in scenery)
        {
            var merged = box;
            for (var i = rooms.Count - 1; i >= 0; i--)
            {
                if (Overlap(rooms[i], merged))
                {
                    merged = (Vector2.Min(rooms[i].Min, merged.Min), Vector2.Max(rooms[i].Max, merged.Max));
                    rooms.RemoveAt(i);
                }
            }
            rooms.Add(merged);
        }
        static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b)
            => a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y;
        static bool Inside((Vector2 Min, Vector2 Max) room, Vector2 p)
            => p.X > room.Min.X && p.X < room.Max.X && p.Y > room.Min.Y && p.Y < room.Max.Y;
        static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

        var pickups = Components<KItemObject>(dynamicScene);
        var hidden = pickups.Where(p => rooms.Any(r => Inside(r, Flat(p.SceneObject.Transform.Position)))).ToList();
        static List<Renderer> Shown(KItemObject p) => [.. p.SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true).Where(r => r.SceneObject.ActiveInHierarchy)];

        // With the player at the spawn point, far from every room, nothing of a hidden pickup is drawn.
        foreach (var pickup in hidden)
        {
            Assert.True(pickup.SceneObject.GetComponent<KMaskViewObj>() is not null, $"{pickup.SceneObject.Name} lies in a hidden room but does not hide with it");
            Assert.NotEmpty(Shown(pickup));
            Assert.All(Shown(pickup), r => Assert.False(r.Enabled, $"{pickup.SceneObject.Name}: {r.SceneObject.Name} drawn with the player outside the room"));
        }

        var hub = Con_Player.s_Instance.m_Loco!;
        foreach (var pickup in hidden)
        {
            // Beside it (2 m, out of the item sensor's reach, in the room, clear of the crates and other pickups): shown.
            var at = Flat(pickup.SceneObject.Transform.Position);
            var room = rooms.First(r => Inside(r, at));
            var crates = scenery.Where(s => s.Max.X - s.Min.X < 2.5f && s.Max.Y - s.Min.Y < 2.5f).ToList();
            var beside = Enumerable.Range(0, 8).Select(i => at + (2f * new Vector2(MathF.Cos(i * MathF.PI / 4f), MathF.Sin(i * MathF.PI / 4f))))
                .First(b => Inside(room, b)
                    && !crates.Any(s => Inside((s.Min + new Vector2(0.1f), s.Max - new Vector2(0.1f)), b))
                    && pickups.All(o => o == pickup || !o.SceneObject.ActiveSelf || Vector2.Distance(Flat(o.SceneObject.Transform.Position), b) > 2f));
            hub.SetPosition(new Vector3(beside.X, 0f, beside.Y));
            run.Steps(10);
            Assert.True(pickup.SceneObject.ActiveSelf, $"{pickup.SceneObject.Name} picked from 2 m");
            Assert.All(Shown(pickup), r => Assert.True(r.Enabled, $"{pickup.SceneObject.Name}: {r.SceneObject.Name} hidden with the player beside it"));

            // On it: picked.
            hub.SetPosition(new Vector3(at.X, 0f, at.Y));
            run.Steps(10);
            Assert.False(pickup.SceneObject.ActiveSelf, $"{pickup.SceneObject.Name} not picked with the player on it");
        }
        Assert.Equal([], run.Faults);
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void PathStrips_StopAtTheEdgeOfEveryPoolAndGap_AndRunBesideTheWalls(int level)
    {
        static float Number(JsonElement o, string name, int i, float fallback)
            => o.TryGetProperty(name, out var v) ? v[i].GetSingle() : fallback;

        // Scenery drawn with one built-in mesh in one of the theme's colours, as its footprint (a plane is 10 m across).
        List<(string Name, float X0, float Z0, float X1, float Z1)> Drawn(string mesh, string part, float unit)
            => [.. Objects("LevelStatic" + level).Where(o => o.TryGetProperty("components", out var cs) && cs.EnumerateArray().Any(c =>
                    c.TryGetProperty("Mesh", out var m) && m.GetString() == mesh
                    && c.TryGetProperty("SharedMaterials", out var ms) && ms.EnumerateArray().Any(a => a.GetProperty("asset").GetString()!.EndsWith("/" + part, StringComparison.Ordinal))))
                .Select(o =>
                {
                    var (x, z) = (Number(o, "position", 0, 0f), Number(o, "position", 2, 0f));
                    var (hx, hz) = (unit / 2f * Number(o, "scale", 0, 1f), unit / 2f * Number(o, "scale", 2, 1f));
                    return (Name: o.GetProperty("name").GetString()!, X0: x - hx, Z0: z - hz, X1: x + hx, Z1: z + hz);
                })];
        var strips = Drawn("plane", "Path", 10f);
        Assert.NotEmpty(strips);

        // A strip may pass through an opening a little wider than it, never along or under a wall.
        const float Edge = 0.3f;
        var underWalls = strips.SelectMany(p => Drawn("cube", "Wall", 1f).Where(w => p.X0 < w.X1 - Edge && w.X0 < p.X1 - Edge && p.Z0 < w.Z1 - Edge && w.Z0 < p.Z1 - Edge)
            .Select(w => $"{p.Name} ({p.X0:F2}..{p.X1:F2}, {p.Z0:F2}..{p.Z1:F2}) under {w.Name}")).ToList();
        Assert.Equal([], underWalls);

        // Pools: the water's trigger box (4 x 4 m unless set); gaps: 3 m across the root's X, 4 m along its +Z.
        var holes = new List<(string Name, float X0, float Z0, float X1, float Z1)>();
        foreach (var o in Objects("LevelStatic" + level).Concat(Objects("LevelDynamic" + level)))
        {
            var template = TemplateOf(o);
            var (x, z) = (Number(o, "position", 0, 0f), Number(o, "position", 2, 0f));
            var yaw = Number(o, "rotation", 1, 0f) * MathF.PI / 180f;
            (float X0, float Z0, float X1, float Z1) local;
            if (template == "Water")
            {
                var size = o.TryGetProperty("set", out var set) && set.TryGetProperty("", out var root) && root.TryGetProperty("BoxCollider", out var box)
                    && box.TryGetProperty("Size", out var s) ? (X: s[0].GetSingle(), Z: s[2].GetSingle()) : (X: 4f, Z: 4f);
                local = (-size.X / 2f, -size.Z / 2f, size.X / 2f, size.Z / 2f);
            }
            else if (template == "PathGap")
            {
                local = (-1.5f, 0f, 1.5f, 4f);
            }
            else
            {
                continue;
            }
            var (sin, cos) = MathF.SinCos(yaw);
            var corners = new[] { (local.X0, local.Z0), (local.X1, local.Z0), (local.X0, local.Z1), (local.X1, local.Z1) }
                .Select(c => (X: x + (c.Item1 * cos) + (c.Item2 * sin), Z: z - (c.Item1 * sin) + (c.Item2 * cos))).ToList();
            holes.Add((o.GetProperty("name").GetString()!, corners.Min(c => c.X), corners.Min(c => c.Z), corners.Max(c => c.X), corners.Max(c => c.Z)));
        }

        const float Touch = 0.01f;
        var over = strips.SelectMany(p => holes.Where(h => p.X0 < h.X1 - Touch && h.X0 < p.X1 - Touch && p.Z0 < h.Z1 - Touch && h.Z0 < p.Z1 - Touch)
            .Select(h => $"{p.Name} ({p.X0:F2}..{p.X1:F2}, {p.Z0:F2}..{p.Z1:F2}) over {h.Name} ({h.X0:F2}..{h.X1:F2}, {h.Z0:F2}..{h.Z1:F2})")).ToList();
        Assert.Equal([], over);
    }

    /// <summary>Reads the authored level files (JSON with comments) for the design rules across the ten levels.</summary>
    private static List<JsonElement> Objects(string scene)
    {
        var text = File.ReadAllText(Path.Combine(ShippedContent.Folder, "scenes", scene + ".scene.json"));
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return [.. doc.RootElement.GetProperty("objects").EnumerateArray().Select(e => e.Clone())];
    }

    private static bool HidesUntilRevealed(JsonElement o) =>
        o.TryGetProperty("components", out var components)
        && components.EnumerateArray().Any(c => c.TryGetProperty("type", out var type) && type.GetString() == "KMaskViewObj");

    private static string? TemplateOf(JsonElement o) => o.TryGetProperty("template", out var t) ? t.GetString() : null;

    [Fact]
    public void TheTenLevels_UseEveryLevelObjectTwice_StartGently_AndEndWithTheLargestHost()
    {
        var uses = new Dictionary<string, int>();
        var enemies = new int[Levels + 1];
        var traps = new int[Levels + 1];
        string[] trapKinds = ["TrapRotate", "TrapHammer", "TrapRollingStone", "Water", "PushZone", "MagicPillar"];
        for (var level = 1; level <= Levels; level++)
        {
            var templates = Objects("LevelStatic" + level).Concat(Objects("LevelDynamic" + level)).Select(TemplateOf).OfType<string>().ToList();
            foreach (var t in templates.Distinct())
            {
                uses[t] = uses.GetValueOrDefault(t) + 1;
            }
            if (Objects("LevelStatic" + level).Concat(Objects("LevelDynamic" + level)).Any(HidesUntilRevealed))
            {
                uses["hidden room"] = uses.GetValueOrDefault("hidden room") + 1;
            }
            enemies[level] = templates.Count(t => t is "Enemy" or "EnemyMage");
            // A gate needs the key: a level with a gate lays a key (the pickup's default item) in its dynamic scene.
            if (templates.Contains("Gate"))
            {
                Assert.Contains(Objects("LevelDynamic" + level), o => TemplateOf(o) == "ItemPickup" && !o.TryGetProperty("set", out _));
            }
            traps[level] = templates.Count(trapKinds.Contains);
        }
        Assert.Equal(1, enemies[1]);
        Assert.Equal(0, traps[1]);
        Assert.Equal(30, enemies[Levels]);
        Assert.All(enemies.Skip(1), e => Assert.InRange(e, 1, 30));
        string[] everyObject =
        [
            "TrapRotate", "TrapHammer", "TrapRollingStone", "Spinner", "MagicPillar", "Water", "PushZone", "CamTypeZone",
            "PathPile", "PathGap", "hidden room", "Door", "Gate", "ItemPickup", "Enemy", "EnemyMage",
        ];
        foreach (var name in everyObject)
        {
            Assert.True(uses.GetValueOrDefault(name) >= 2, $"{name} is used in {uses.GetValueOrDefault(name)} levels");
        }
    }
}
