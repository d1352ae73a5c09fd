/*
 * Checks the path finder that works on the baked navigation grid. One test runs the same queries
 * with jump point search off and then on, and expects equal costs and clear legs; the other checks
 * that a ledge higher than the step limit separates two levels unless a ramp joins them. Both
 * place their boxes first, bake, and only then take the finder, because queries read the baked
 * grid and not the colliders.
 */
namespace Quorvex.Engine.Tests;

using Quorvex.Engine.Navigation;

public class GridSearchTests
{
    [Fact]
    public void JumpPointSearchFindsPathsAsShortAsAStar()
    {
        using var scene = new PhysicsScene();
        scene.Floor(0f, 40f);
        // The fixed seed gives the same walls and the same queries on every run, so a failure can
        // be repeated.
        var random = new System.Random(21);
        for (var i = 0; i < 40; i++)
        {
            var along = random.Next(0, 2) == 0;
            var length = 2f + (float)(random.NextDouble() * 10f);
            var center = new Vector3(-18f + (float)(random.NextDouble() * 36f), 1f, -18f + (float)(random.NextDouble() * 36f));
            scene.Box("wall" + i, center, along ? new Vector3(length, 2f, 0.6f) : new Vector3(0.6f, 2f, length));
        }
        Navigation.BakeOpenScenes();
        var finder = NavigationWorld.Of(scene.Host.Engine).Finder!;
        Assert.True(finder.Grid.Uniform);
        var corners = new List<Vector3>();
        var compared = 0;
        for (var i = 0; i < 60; i++)
        {
            var from = new Vector3(-19f + (float)(random.NextDouble() * 38f), 0f, -19f + (float)(random.NextDouble() * 38f));
            var to = new Vector3(-19f + (float)(random.NextDouble() * 38f), 0f, -19f + (float)(random.NextDouble() * 38f));
            finder.AllowJumpSearch = false;
            var plain = finder.FindPath(from, to, 2f, corners);
            // The cost has to be copied here, since the second FindPath overwrites LastCost.
            var plainCost = finder.LastCost;
            finder.AllowJumpSearch = true;
            var jump = finder.FindPath(from, to, 2f, corners);
            Assert.Equal(plain, jump);
            // A NaN cost means there is no number to compare; such a pair is only checked for
            // returning the same result.
            if (!float.IsNaN(plainCost))
            {
                Assert.InRange(MathF.Abs(plainCost - finder.LastCost), 0f, 1e-3f);
                compared++;
            }
            // The second call refilled the list, so these are the jump search's corners; each leg
            // must be clear in a straight line.
            for (var k = 1; k < corners.Count; k++)
            {
                Assert.False(Navigation.Raycast(corners[k - 1], corners[k], out _));
            }
        }
        // Without this the test could pass with nearly all costs skipped.
        Assert.True(compared > 30);
    }

    [Fact]
    public void HeightStepsOverTheLimitSplitTheGroundAndARampJoinsIt()
    {
        var project = new ProjectSettings();
        project.Navigation.CellSize = 0.5f;
        project.Navigation.AgentRadius = 0.2f;
        project.Navigation.StepHeight = 0.3f;
        using var scene = new PhysicsScene(project);
        scene.Floor(0f, 30f);
        // A terrace 1 m high from z = 2 to 12, reached by a ramp at its west end only.
        scene.Box("terrace", new Vector3(0f, 0.5f, 7f), new Vector3(20f, 1f, 10f));
        var angle = MathF.Atan2(1f, 4f);
        var rampLength = MathF.Sqrt(17f);
        // The slab climbs 1 m over a 4 m run, so it is sqrt(17) long. Lowering its centre by half
        // the thickness over the cosine puts its top face, not its middle, at height 0.5 above x =
        // -12: it leaves the floor near x = -14 and meets the terrace's edge at x = -10.
        scene.Box("ramp", new Vector3(-12f, 0.5f - (0.05f / MathF.Cos(angle)), 7f), new Vector3(rampLength, 0.1f, 4f), MathX.FromEuler(0f, 0f, angle * MathX.Rad2Deg));
        Navigation.BakeOpenScenes();
        var finder = NavigationWorld.Of(scene.Host.Engine).Finder!;
        Assert.False(finder.Grid.Uniform);

        var path = new NavigationPath();
        Assert.True(Navigation.CalculatePath(new Vector3(0f, 0f, 0f), new Vector3(0f, 1f, 8f), path));
        Assert.Equal(NavigationPathStatus.Complete, path.Status);
        // Up the ramp, 10 m west and back: far longer than the 8 m straight up the terrace's face.
        Assert.True(path.Length > 20f);
        Assert.Contains(path.Corners, c => c.X < -9f);
        // The straight line meets the terrace's face at z = 2, a rise of 1 m against a limit of
        // 0.3.
        Assert.True(Navigation.Raycast(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 8f), out _));
    }
}
