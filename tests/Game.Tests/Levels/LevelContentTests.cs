using System.Text.Json;
using Quorvex.Engine;
using Quorvex.Engine.Navigation;
using Quorvex.Engine.Physics;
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

        // Reveal volumes never overlap (an object inside two would be shown by one and hidden by the other).
        var volumes = Components<KMaskView>(staticScene).Concat(Components<KMaskView>(dynamicScene))
            .Select(v => v.SceneObject.GetComponent<BoxCollider>()!.Bounds).ToList();
        for (var i = 0; i < volumes.Count; i++)
        {
            for (var j = i + 1; j < volumes.Count; j++)
            {
                Assert.False(volumes[i].Intersects(volumes[j]), $"reveal volumes {i} and {j} overlap");
            }
        }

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

    /// <summary>Reads the authored level files (JSON with comments) for the design rules across the ten levels.</summary>
    private static List<JsonElement> Objects(string scene)
    {
        var text = File.ReadAllText(Path.Combine(ShippedContent.Folder, "scenes", scene + ".scene.json"));
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return [.. doc.RootElement.GetProperty("objects").EnumerateArray().Select(e => e.Clone())];
    }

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
            "PathPile", "PathGap", "RevealVolume", "Door", "Gate", "ItemPickup", "Enemy", "EnemyMage",
        ];
        foreach (var name in everyObject)
        {
            Assert.True(uses.GetValueOrDefault(name) >= 2, $"{name} is used in {uses.GetValueOrDefault(name)} levels");
        }
    }
}
