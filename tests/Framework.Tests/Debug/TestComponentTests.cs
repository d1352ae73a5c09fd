/*
 * Runs test components for transforms, script order, audio and navigation against a PeripheryHost.
 * A test creates the host, builds its scene objects and sets the component's public fields. It
 * then calls the component's method directly or lets host.Frame() drive it, and reads the result
 * from the fields, the moved transform or host.Infos.
 */
using Quorvex.Engine;
using Quorvex.Engine.Audio;
using Quorvex.Engine.Navigation;
using Quorvex.Engine.Physics;

namespace Quorvex.Framework.Tests.Debug;

public class TestComponentTests
{
    /// <summary>
    /// The length column is measured after normalising, so it is 1 or 0. In "turned and squashed"
    /// world (8, 0, 0) turns into local (0, 0, 8), the z scale of 4 makes that (0, 0, 2), and
    /// normalising leaves (0, 0, 1).
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, float> WorldToLocal => new()
    {
        // what, object euler, object scale, world direction, local direction, local length
        { "scaled by 2", Vector3.Zero, new Vector3(2f), new Vector3(4f, 0f, 0f), Vector3.UnitX, 1f },
        { "turned a quarter about y", new Vector3(0f, 90f, 0f), Vector3.One, Vector3.UnitX, Vector3.UnitZ, 1f },
        { "turned and squashed", new Vector3(0f, 90f, 0f), new Vector3(1f, 1f, 4f), new Vector3(8f, 0f, 0f), Vector3.UnitZ, 1f },
        { "zero", new Vector3(10f, 20f, 30f), new Vector3(3f), Vector3.Zero, Vector3.Zero, 0f },
        { "too short to have a direction", Vector3.Zero, Vector3.One, new Vector3(1e-6f, 0f, 0f), Vector3.Zero, 0f },
    };

    [Theory]
    [MemberData(nameof(WorldToLocal))]
    public void Test_WorldToLocal_TurnsAndScalesThenNormalises(string what, Vector3 euler, Vector3 scale, Vector3 world, Vector3 local, float length)
    {
        using var host = new PeripheryHost();
        var obj = new SceneObject(what);
        // A position away from the origin shows that a direction is not shifted by it.
        obj.Transform.Position = new Vector3(5f, 6f, 7f);
        obj.Transform.EulerAngles = euler;
        obj.Transform.LocalScale = scale;
        var test = obj.AddComponent<KTestTransform>();
        test.m_WorldDir = world;

        test.Test_WorldToLocal();

        AssertNear(local, test.m_LocalDir, what);
        Assert.Equal(length, test.m_LocalLen, 4);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 1f)]
    [InlineData(0.5f, 0f, 0f, 0f, 0f, -1f, 1f)]
    public void Test_LocalToWorld_IsTheReverse(float lx, float ly, float lz, float wx, float wy, float wz, float length)
    {
        using var host = new PeripheryHost();
        var obj = new SceneObject("Turned");
        obj.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        // Only x is stretched: local (0.5, 0, 0) scales to 1.5, the quarter turn points it along
        // -z, and normalising gives (0, 0, -1).
        obj.Transform.LocalScale = new Vector3(3f, 1f, 1f);
        var test = obj.AddComponent<KTestTransform>();
        test.m_LocalDir = new Vector3(lx, ly, lz);

        test.Test_LocalToWorld();

        AssertNear(new Vector3(wx, wy, wz), test.m_WorldDir, "world direction");
        Assert.Equal(length, test.m_WorldLen, 4);
    }

    [Fact]
    public void Scripts_StartInTheOrderTheirExecutionOrderSets()
    {
        using var host = new PeripheryHost();
        var obj = new SceneObject("Order");
        // Kept inactive while the scripts are added out of order, so none starts before the rest
        // are present and adding order cannot explain the log.
        obj.SetActive(false);
        obj.AddComponent<Script4>();
        obj.AddComponent<Script3>();
        obj.AddComponent<Script1>();
        obj.AddComponent<Script2>();
        obj.SetActive(true);

        host.Frame();

        Assert.Equal(["First", "Second", "Third", "Fourth"], host.Infos);
    }

    [Fact]
    public void AudioSourcePlaying_LogsTheStateBeforeAndAfterPlaying()
    {
        using var host = new PeripheryHost();
        var obj = new SceneObject("Speaker");
        var source = obj.AddComponent<AudioSource>();
        // 4800 mono samples at 48000 per second last a tenth of a second.
        source.Clip = AudioClip.Create("Tone", new float[4800], 1, 48000);
        var test = obj.AddComponent<KTestAudioSourcePlaying>();
        host.Frame();

        test.Play();

        Assert.Equal(["False", "True"], host.Infos);
    }

    [Fact]
    public void EngineNavigation_PlacesTheResultOnTheTargetOrWhereTheRayStops()
    {
        using var host = new PeripheryHost();
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 2f, 1f);
        // Colliders were moved and sized from code, so physics is synced before the bake reads
        // them.
        Physics.SyncTransforms();
        Navigation.BakeOpenScenes();
        var source = new SceneObject("Source").Transform;
        source.Position = new Vector3(0f, 0f, -5f);
        var target = new SceneObject("Target").Transform;
        var result = new SceneObject("Result").Transform;
        var test = new SceneObject("Probe").AddComponent<KTestEngineNavigation>();
        (test.m_Source, test.m_Target, test.m_Result) = (source, target, result);

        target.Position = new Vector3(3f, 0f, 1f);
        host.Frame();
        Assert.False(test.m_IsHit);
        AssertNear(target.Position, result.Position, "open ground");

        // The wall fills z 4.5 to 5.5 across the floor's whole width, so a target at z = 8 is cut
        // off and the result has to stop near the wall's front face.
        target.Position = new Vector3(0f, 0f, 8f);
        host.Frame();
        Assert.True(test.m_IsHit);
        Assert.InRange(result.Position.Z, 3.5f, 4.6f);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, string what)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");
}
