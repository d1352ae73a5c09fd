/*
 * Asks the baked navigation grid for paths, raycasts and nearest points without any agent, and
 * checks how scenes, layers and slopes decide what the grid holds. Most tests start from
 * WalledFloor, which NavigationAgentTests uses as well, so a change to its sizes moves the
 * expected numbers in both classes. Walkable ground is pulled in by the agent's radius around
 * obstacles and at the floor's edges, and most of the bounds follow from that. A navigation
 * raycast returns true when it is blocked, so false means a clear line.
 */
namespace Quorvex.Engine.Tests;

using Quorvex.Engine.Navigation;

public class NavigationQueryTests
{
    /// <summary>A 20 x 20 floor with a wall across its middle from x = -5 to 5 (z from -0.5 to 0.5), and a tall platform.</summary>
    internal static PhysicsScene WalledFloor()
    {
        var scene = new PhysicsScene();
        scene.Floor(0f, 20f);
        scene.Box("wall", new Vector3(0f, 1f, 0f), new Vector3(10f, 2f, 1f));
        scene.Box("platform", new Vector3(7f, 1.5f, 7f), new Vector3(3f, 3f, 3f));
        // The bake has to come after the boxes, because only what stands in the scene now reaches
        // the grid. The caller disposes the scene.
        Navigation.BakeOpenScenes();
        return scene;
    }

    [Fact]
    public void PathGoesAroundTheWallWithStraightSegments()
    {
        using var scene = WalledFloor();
        var path = new NavigationPath();
        Assert.True(Navigation.CalculatePath(new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 5f), path));
        Assert.Equal(NavigationPathStatus.Complete, path.Status);
        VectorAssert.Near(new Vector3(0f, 0f, -5f), path.Corners[0]);
        VectorAssert.Near(new Vector3(0f, 0f, 5f), path.Corners[^1]);
        // Around an end of the wall with the agent's radius (0.4) to spare: about 2 * |(5.6, 4.1)| + 1.8.
        Assert.InRange(path.Length, 15.0f, 16.6f);
        Assert.InRange(path.CornerCount, 3, 6);
        for (var i = 1; i < path.CornerCount; i++)
        {
            Assert.False(Navigation.Raycast(path.Corners[i - 1], path.Corners[i], out _));
        }
        // With the radius the wall blocks up to x = 5.4 and z = 0.9; the limits are 0.1 looser to
        // leave room for the cell size.
        Assert.All(path.Corners, c => Assert.True(MathF.Abs(c.X) >= 5.3f || MathF.Abs(c.Z) >= 0.8f));
    }

    [Fact]
    public void OpenGroundGivesAStraightPath()
    {
        using var scene = WalledFloor();
        var path = new NavigationPath();
        // The line passes the wall's end at x = 5 with z at about -3.1, well clear of it, so only
        // the start and the end remain as corners.
        Assert.True(Navigation.CalculatePath(new Vector3(-8f, 0f, -8f), new Vector3(8f, 0f, -2f), path));
        Assert.Equal(2, path.CornerCount);
        Assert.Equal(MathF.Sqrt((16f * 16f) + (6f * 6f)), path.Length, 3);
    }

    /// <summary>
    /// The bounds are half the obstacle's size plus the radius, with some room: 1.5 + 0.4 = 1.9 for
    /// the platform and 0.5 + 0.4 = 0.9 for the wall.
    /// </summary>
    public static TheoryData<string, float, float> Unreachable => new()
    {
        // target, where the partial path may end: least and most distance from the target on the ground
        { "on the tall platform", 1.5f, 2.3f },
        { "inside the wall", 0.8f, 1.1f },
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void UnreachableTargetGivesAPartialPathWithoutSearchingEverything(string where, float least, float most)
    {
        using var scene = WalledFloor();
        var target = where == "on the tall platform" ? new Vector3(7f, 3f, 7f) : new Vector3(2f, 1f, 0f);
        var path = new NavigationPath();
        // A partial path also counts as found, so the return value is true and only the status
        // tells the two apart.
        Assert.True(Navigation.CalculatePath(new Vector3(-8f, 0f, 8f), target, path));
        Assert.Equal(NavigationPathStatus.Partial, path.Status);
        var end = path.Corners[^1];
        var ground = MathF.Sqrt(((end.X - target.X) * (end.X - target.X)) + ((end.Z - target.Z) * (end.Z - target.Z)));
        Assert.InRange(ground, least, most);
        var finder = NavigationWorld.Of(scene.Host.Engine).Finder!;
        // LastExpanded belongs to the query just made. A search that gave up only after flooding
        // the floor would expand far more than a quarter of the cells.
        Assert.InRange(finder.LastExpanded, 1, finder.Grid.CellCount / 4);
    }

    [Fact]
    public void StartOffTheGridHasNoPath()
    {
        using var scene = WalledFloor();
        var path = new NavigationPath();
        // The floor reaches 10 m from the origin, so the start has no ground under it. The call
        // then returns false and leaves the path without corners.
        Assert.False(Navigation.CalculatePath(new Vector3(50f, 0f, 50f), Vector3.Zero, path));
        Assert.Equal(NavigationPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);
    }

    [Fact]
    public void RaycastIsBlockedByTheWallAndClearBesideIt()
    {
        using var scene = WalledFloor();
        Assert.True(Navigation.Raycast(new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 5f), out var hit));
        Assert.True(hit.Hit);
        // Blocked where the eroded edge begins: the wall face (z = -0.5) less about the agent radius.
        Assert.InRange(hit.Position.Z, -1.05f, -0.75f);
        Assert.Equal(0f, hit.Position.X, 3);
        // Distance is measured from the start at z = -5, so a hit at z = -0.9 reads 4.1.
        Assert.Equal(hit.Position.Z + 5f, hit.Distance, 3);

        // Beside the wall the ray is clear; the result then holds the end point and the full
        // length instead of a hit.
        Assert.False(Navigation.Raycast(new Vector3(-8f, 0f, -5f), new Vector3(-8f, 0f, 5f), out hit));
        Assert.False(hit.Hit);
        VectorAssert.Near(new Vector3(-8f, 0f, 5f), hit.Position);
        Assert.Equal(10f, hit.Distance, 3);

        Assert.True(Navigation.Raycast(new Vector3(-8f, 0f, 0f), new Vector3(-30f, 0f, 0f), out hit));
        // The floor's edge blocks as a wall does: it lies at x = -10, and the radius brings the
        // stop to about -9.6.
        Assert.InRange(hit.Position.X, -9.75f, -9.4f);
    }

    [Fact]
    public void NearestPointOnTheGrid()
    {
        using var scene = WalledFloor();
        Assert.True(Navigation.SamplePosition(new Vector3(3f, 1.5f, -4f), out var hit, 2f));
        VectorAssert.Near(new Vector3(3f, 0f, -4f), hit.Position, 1e-3f);
        // The distance includes the height, here the 1.5 m straight down to the floor.
        Assert.Equal(1.5f, hit.Distance, 3);

        // From inside the wall: the nearest walkable ground, just past the eroded band.
        Assert.True(Navigation.SamplePosition(new Vector3(2f, 0f, 0.1f), out hit, 3f));
        // From z = 0.1 the free ground at +0.9 is 0.8 m away and that at -0.9 is 1 m away, so the
        // answer lies on the positive side.
        Assert.InRange(hit.Position.Z, 0.85f, 1.05f);
        Assert.Equal(2f, hit.Position.X, 2);

        // The same point with a reach of 0.5, which falls short of those 0.8 m.
        Assert.False(Navigation.SamplePosition(new Vector3(2f, 0f, 0.1f), out _, 0.5f));
        Assert.False(Navigation.SamplePosition(new Vector3(40f, 0f, 0f), out _, 5f));
    }

    [Fact]
    public void ScenesBakeSeparatelyAndMergeUntilOneIsUnloaded()
    {
        using var scene = new PhysicsScene();
        scene.Host.CodeScenes!.Add("Ground", _ => scene.Floor(0f, 20f));
        scene.Host.CodeScenes.Add("Obstacles", _ => scene.Box("wall", new Vector3(0f, 1f, 0f), new Vector3(10f, 2f, 1f)));
        // This test never asks for a bake: loading and unloading scenes must keep the grid up to
        // date on their own.
        scene.Host.Engine.Boot("Ground");
        scene.Host.Frame();
        Scenes.LoadAsync("Obstacles", SceneLoadMode.Additive);
        scene.Host.Frame();
        var path = new NavigationPath();
        Assert.True(Navigation.CalculatePath(new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 5f), path));
        // More than two corners means a bend, so the wall's scene has joined the ground's.
        Assert.True(path.CornerCount > 2);

        Scenes.UnloadAsync("Obstacles");
        scene.Host.Frame();
        Assert.True(Navigation.CalculatePath(new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 5f), path));
        // With the wall's scene gone the straight line is open again, while the ground from the
        // other scene stays.
        Assert.Equal(2, path.CornerCount);

        Scenes.UnloadAsync("Ground");
        scene.Host.Frame();
        Assert.False(Navigation.CalculatePath(new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 5f), path));
    }

    [Fact]
    public void WalkableLayersAndSlopesDecideWhatIsBaked()
    {
        var project = new ProjectSettings();
        // The names take their layer by their place in the list, so Ground is layer 2 and Decor
        // layer 3. This is set up before the scene is made from the project.
        project.Layers.AddRange(["", "", "Ground", "Decor"]);
        project.Navigation.WalkableLayers = ["Ground"];
        using var scene = new PhysicsScene(project);
        scene.Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), layer: LayerMask_("Ground"));
        scene.Box("decor", new Vector3(0f, 1f, 0f), new Vector3(10f, 2f, 1f), layer: LayerMask_("Decor"));
        // This slab is on the walkable layer, so only its slope of 60 degrees can keep it out of
        // the grid.
        scene.Box("steep", new Vector3(-6f, 1f, 6f), new Vector3(4f, 0.2f, 4f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 60f * MathX.Deg2Rad), layer: LayerMask_("Ground"));
        Navigation.BakeOpenScenes();
        // The decor box has the wall's size and place, but its layer is not walkable, so it
        // neither carries nor blocks anything.
        Assert.False(Navigation.Raycast(new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 5f), out _));
        // The floor is 1 m below the slab's centre, out of reach at 0.5, so a hit here could only
        // be the slab.
        Assert.False(Navigation.SamplePosition(new Vector3(-6f, 1f, 6f), out _, 0.5f));
    }

    private static int LayerMask_(string name) => Quorvex.Engine.Physics.LayerMask.NameToLayer(name);
}
