/*
 * Checks the vision cone from its ray layout through sight, far band geometry, lifetime and
 * colours to bad settings. VisionConeTest supplies the common path: Holder configures an inactive
 * guard and activates it, ConeOf fetches the KVisionConeMesh this creates, and Run steps frames in
 * which the cone casts its rays, reports sightings and rebuilds its meshes. Tests therefore run a
 * frame or two before they read arrays or vertices, and clear what was recorded meanwhile when
 * they count the reports of one frame. In the meshes, ray k owns vertex 2k (inner) and 2k + 1
 * (outer).
 */
using Brisel.EnemyVision;
using Quorvex.Engine;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Rendering;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Perception;

/// <summary>Cones made from a template of code, looking along +z from one metre up; characters on layer 7.</summary>
public abstract class VisionConeTest : SensorTest
{
    public const int CharacterLayer = 7;

    protected static readonly Color Normal = new(0.2f, 0.8f, 0.2f, 0.4f);
    protected static readonly Color Warning = new(0.9f, 0.8f, 0.1f, 0.4f);
    protected static readonly Color Detected = new(0.9f, 0.1f, 0.1f, 0.4f);

    /// <summary>
    /// Made anew for each test, since xUnit creates a new instance per test. The colour test needs
    /// that, because some colours are written into this shared material.
    /// </summary>
    protected Material NearMaterial { get; } = new("Transparent", "VisionNear") { DoubleSided = true };

    protected Material FarMaterial { get; } = new("Transparent", "VisionFar") { DoubleSided = true };

    protected Template ConeTemplate(bool twoBands, bool withMaterials = true)
    {
        var root = SceneObject.CreateDetached("VisionCone");
        var cone = root.AddComponent<KVisionConeMesh>();
        cone.show_two_levels = twoBands;
        cone.cone_material = withMaterials ? NearMaterial : null;
        cone.cone_far_material = withMaterials ? FarMaterial : null;
        cone.m_NormalColor = Normal;
        cone.m_WarningColor = Warning;
        cone.m_DetectedColor = Detected;
        var colour = root.AddComponent<KSetColor_InstancedProperty>();
        // The colour test reads this same property from the renderer's block and from the
        // material; another name here would leave it looking at the wrong value.
        colour.m_ColorPropertyName = "_BaseColor";
        return new Template(root);
    }

    /// <summary>A holder on its own object, made active after <paramref name="configure"/>; its cone is ready after one frame.</summary>
    protected KVisionCone Holder(float angle = 30f, int precision = 1, bool twoBands = false, Action<KVisionCone>? configure = null, Vector3? position = null, float yaw = 0f)
    {
        var obj = new SceneObject("Guard");
        obj.Transform.Position = position ?? new Vector3(0f, 1f, 0f);
        obj.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        // Inactive until all settings are in, because activation creates the cone from them. The
        // configure action runs last before that, so it can override any default, even set the
        // template to null.
        obj.SetActive(false);
        var holder = obj.AddComponent<KVisionCone>();
        holder.mVisionTemplate = ConeTemplate(twoBands);
        holder.m_visionAngle = angle;
        holder.mPrecicion = precision;
        holder.m_Show_Two_Levels = twoBands;
        holder.mCharacterLayerMask = 1 << CharacterLayer;
        configure?.Invoke(holder);
        obj.SetActive(true);
        return holder;
    }

    /// <summary>Records every sighting of the cone as "name near|far", one entry per ray.</summary>
    protected static List<string> Sightings(KVisionConeMesh cone)
    {
        // One casting can add several entries, and entries pile up over frames, so a test that
        // wants exact reports clears the list before the frame it measures.
        var seen = new List<string>();
        cone.mOnDetectedCharacter.AddListener((c, far) => seen.Add($"{c.Name} {(far ? "far" : "near")}"));
        return seen;
    }

    /// <summary>
    /// Valid as soon as Holder has returned, before any frame, but only for a holder that has a
    /// template.
    /// </summary>
    protected static KVisionConeMesh ConeOf(KVisionCone holder) => holder.vision!;

    /// <summary>How far ray k of the near band reaches in the mesh.</summary>
    protected static float NearLength(KVisionConeMesh cone, int k) => cone.mesh!.Vertices[(2 * k) + 1].Length();
}

public class VisionConeLayoutTests : VisionConeTest
{
    /// <summary>
    /// Columns: angle, precision, two bands, rays per band, first and last ray in degrees. An angle
    /// of 120 at precision 60 gives steps of 2 degrees, so 61 rays from -60 to 60. The ends are
    /// whole degrees and agree with halves rounded to even: 22.5 becomes 22, 15.5 becomes 16, and
    /// 0.25 becomes 0, leaving a single ray.
    /// </summary>
    public static TheoryData<float, int, bool, int, float, float> Layouts => new()
    {
        { 30f, 1, false, 3, -15f, 15f },
        { 120f, 60, false, 61, -60f, 60f },
        { 120f, 60, true, 61, -60f, 60f },
        { 45f, 1, true, 3, -22f, 22f },
        { 31f, 31, true, 33, -16f, 16f },
        { 0.5f, 1, false, 1, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void TheAngleStepsAreCountedOnce_AndSizeTheRays_TheArrays_AndBothMeshes(float angle, int precision, bool twoBands, int rays, float first, float last)
    {
        var cone = ConeOf(Holder(angle, precision, twoBands));
        Run(2);

        Assert.Equal(rays, cone.StepCount);
        Assert.Equal(twoBands ? 2 * rays : rays, cone.mNumRaycast);
        Assert.Equal(cone.mNumRaycast, cone.mCommaRCndIndex);
        Assert.Equal(rays, cone.mArrnormalizedDir.Length);
        // The holder is not turned, so world directions equal local ones. The last entry has to be
        // the last angle with one band and with two.
        Near.Equal(KVisionConeMesh.LocalDirection(first), cone.mArrWorldDir[0]);
        Near.Equal(KVisionConeMesh.LocalDirection(last), cone.mArrWorldDir[^1]);
        foreach (var band in twoBands ? new[] { cone.mesh!, cone.mesh_far! } : [cone.mesh!])
        {
            // Two vertices per ray and two triangles between neighbours: 61 rays give 122 vertices
            // and 360 indices, a single ray gives 2 vertices and no triangle.
            Assert.Equal(2 * rays, band.VertexCount);
            Assert.Equal(6 * (rays - 1), band.Triangles.Length);
            Assert.Null(band.Validate());
        }
        Assert.Equal(twoBands, cone.Transform.Find(KVisionConeMesh.c_FarConeName) is not null);
        Assert.Empty(Logged.Errors);
    }

    [Fact]
    public void DefaultHolder_CastsThreeRays_AtMinus15_0_AndPlus15Degrees_PositiveTurningLeft()
    {
        var cone = ConeOf(Holder());
        Run(2);
        Assert.Equal(3, cone.StepCount);
        // Ray 0 stands at -15 degrees and has a positive X of about 0.26, so negative angles lie
        // to the right.
        Near.Equal(new Vector3(MathF.Sin(15f * MathF.PI / 180f), 0f, MathF.Cos(15f * MathF.PI / 180f)), cone.mArrWorldDir[0]);
        Near.Equal(Vector3.UnitZ, cone.mArrWorldDir[1]);
        Assert.True(cone.mArrWorldDir[2].X < 0f, "positive angles turn to the cone's left");
        Assert.Equal(10f, NearLength(cone, 1), 3);
    }

    /// <summary>
    /// NaN and infinity are listed beside zero and negatives because a plain "not above zero" test
    /// misses them: each comparison with NaN is false, and infinity is above zero.
    /// </summary>
    [Theory]
    [InlineData(-30f)]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void AnUnusableAngle_IsAnError_AndTheConeCastsNothing(float angle)
    {
        var cone = ConeOf(Holder(angle));
        Run(3);
        // Three frames run but one message is expected, so the error must not repeat with each
        // frame.
        Assert.Single(Logged.Errors, e => e.StartsWith(KVisionConeMesh.c_BadAngleMessage, StringComparison.Ordinal));
        Assert.Equal(0, cone.mNumRaycast);
        Assert.Equal(0, cone.mesh!.VertexCount);
    }
}

public class VisionConeSightTests : VisionConeTest
{
    [Fact]
    public void AWallTwoAhead_StopsTheMiddleRay_AndHidesTheCharacterBehindIt()
    {
        var cone = ConeOf(Holder());
        var seen = Sightings(cone);
        // The near face is at 2.25 - 0.25 = 2. The side rays at 15 degrees are 2 * tan 15 = 0.54
        // off centre there and just miss the half width of 0.5, so they keep their full length of
        // 10.
        Wall("Wall", new Vector3(0f, 1f, 2.25f), new Vector3(1f, 3f, 0.5f));
        Character("Hero", new Vector3(0f, 0f, 5f), CharacterLayer);
        Run(2);

        Assert.Equal(2f, NearLength(cone, 1), 3);
        Assert.Equal(10f, NearLength(cone, 0), 3);
        Assert.Equal(10f, NearLength(cone, 2), 3);
        Assert.Empty(seen);
        Assert.Empty(Logged.Errors);
    }

    [Theory]
    [InlineData(4f, "near")]
    [InlineData(7f, "far")]
    [InlineData(12f, null)]
    public void WithTwoBands_ACharacterIsReportedInTheBandItStandsIn(float distance, string? band)
    {
        var cone = ConeOf(Holder(30f, 1, twoBands: true));
        var seen = Sightings(cone);
        // The ray meets the character's surface 0.4 before its centre, so the centre goes that
        // much further out for a hit at the given distance.
        Character("Hero", new Vector3(0f, 0f, distance + 0.4f), CharacterLayer);
        Run(2);
        seen.Clear();

        Run(1);

        // Exactly one entry: the side rays are over a metre off centre at these distances, and a
        // hit may be reported by one band only, not by both.
        Assert.Equal(band is null ? [] : [$"Hero {band}"], seen);
        // Drawn: the near band stops at the character or at the near range, the far band at the character or the full range.
        Assert.Equal(MathF.Min(distance, 5f), NearLength(cone, 1), 2);
        // Vertex 3 is the outer point of ray 1. A character at 4 leaves it at the near range of 5,
        // one at 7 pulls it in to 7, and with nobody in range it lies at 10.
        Assert.Equal(band == "far" ? distance : band == "near" ? 5f : 10f, cone.mesh_far!.Vertices[3].Length(), 2);
    }

    [Fact]
    public void WithTwoBands_EachNearRayHitsWhatARayOfTheNearRangeAloneHits()
    {
        var cone = ConeOf(Holder(120f, 40, twoBands: true));
        // Walls and characters inside the near range, on its edge, between the bands and beyond the far range.
        Wall("Close", new Vector3(-2f, 1f, 2f), new Vector3(1f, 3f, 0.5f));
        // Its near face is at 5.25 - 0.25 = 5, just on the near range, where a rounding difference
        // between the two ways of casting would show.
        Wall("Edge", new Vector3(0f, 1f, 5.25f), new Vector3(0.6f, 3f, 0.5f));
        Wall("Between", new Vector3(3f, 1f, 6f), new Vector3(2f, 3f, 0.5f));
        Wall("Beyond", new Vector3(0f, 1f, 14f), new Vector3(30f, 3f, 0.5f));
        Character("Near", new Vector3(2.5f, 0f, 2.5f), CharacterLayer);
        Character("Far", new Vector3(-5f, 0f, 5f), CharacterLayer);
        Run(3);

        var origin = cone.Transform.Position;
        var kinds = new HashSet<string>();
        for (var k = 0; k < cone.StepCount; k++)
        {
            var expected = Physics.Raycast(origin, cone.mArrWorldDir[k], out var alone, cone.vision_near_range, cone.mLayerMaskRaycast, QueryTriggerInteraction.Ignore);
            var got = cone.m_RaycastResults[k];
            // Compared without tolerance. A miss must leave a null collider and zeros, so a hit
            // beyond the near range, such as on the wall called Between, must not linger in a near
            // result.
            Assert.Equal(expected ? alone.Collider : null, got.Collider);
            Assert.Equal(expected ? alone.Distance : 0f, got.Distance);
            Assert.Equal(expected ? alone.Point : Vector3.Zero, got.Point);
            Assert.Equal(expected ? alone.Normal : Vector3.Zero, got.Normal);
            kinds.Add(got.Collider?.SceneObject.Name ?? "-");
        }
        // Guards the test itself: without this, a scene in which the rays hit nothing would
        // satisfy the loop above.
        Assert.True(kinds.IsSupersetOf(["Close", "Edge", "Near", "-"]), string.Join(", ", kinds));
        Assert.Empty(Logged.Errors);
    }

    [Theory]
    [InlineData(45f, 1)]
    [InlineData(31f, 31)]
    public void SettingsWhoseStepsDifferFromTheOldRayCount_ReadEachFarRayAsFar(float angle, int precision)
    {
        var cone = ConeOf(Holder(angle, precision, twoBands: true));
        var seen = Sightings(cone);
        // The surface is at 7, past the near range of 5, so any "near" entry would mean a far ray
        // was taken for one of the near band. The layouts have 3 and 33 rays per band.
        Character("Hero", new Vector3(0f, 0f, 7.4f), CharacterLayer);
        Run(3);
        Assert.NotEmpty(seen);
        Assert.All(seen, s => Assert.Equal("Hero far", s));
        Assert.Empty(Logged.Errors);
    }

    [Fact]
    public void ATurnedHolder_MakesAConeThatLooksWhereItFaces()
    {
        var holder = Holder(yaw: 90f);
        var cone = ConeOf(holder);
        var seen = Sightings(cone);
        // A yaw of 90 degrees carries the middle ray from +z to +x, so the hero is seen here only
        // if the cone took over the holder's rotation.
        Character("Hero", new Vector3(4f, 0f, 0f), CharacterLayer);
        Run(2);

        Near.Equal(holder.Transform.Rotation, cone.Transform.Rotation);
        Near.Equal(Vector3.UnitX, cone.mArrWorldDir[1]);
        Assert.Contains("Hero near", seen);
    }

    [Fact]
    public void FieldOfViewSensor_PassesSightingsOnWithTheNearOrFarId_ThreeByDefault()
    {
        var sensorObject = new SceneObject("Eyes");
        sensorObject.SetActive(false);
        var fov = sensorObject.AddComponent<KFOVSensor>();
        fov.mSignalDef = Channel;
        fov.mWhoReceiveEvent = Receiver;
        var holder = Holder(30f, 1, twoBands: true);
        holder.Transform.SetParent(sensorObject.Transform);
        // Activated only when channel, receiver and the child holder are in place, so that the
        // sensor starts with everything it has to connect.
        sensorObject.SetActive(true);
        var hero = Character("Hero", new Vector3(0f, 0f, 4.4f), CharacterLayer);
        Run(3);
        Assert.Equal(3, fov.m_IDInFarEvent);
        Assert.NotEmpty(Reports);
        Assert.All(Reports, r => Assert.Equal("Hero detected 3", r));

        // Near and far both reported 3 so far; different ids make the band visible in the report.
        fov.m_IDInNearEvent = 10;
        fov.m_IDInFarEvent = 4;
        Reports.Clear();
        Run(1);
        hero.Transform.Position = new Vector3(0f, 0f, 7.4f);
        Run(2);
        // The two frames after the move may still hold reports from before it; after clearing, one
        // frame must give exactly one report with the far id.
        Reports.Clear();
        Run(1);
        Assert.Equal(["Hero detected 4"], Reports);
        Assert.Equal(4, fov.mIDSensor);

        // A character without a target component is an error, and play goes on.
        var stranger = new SceneObject("Stranger") { Layer = CharacterLayer };
        fov.OnDetectedCharacter(stranger, false);
        Assert.Equal([KSensorAbstract.c_NoTargetMessage], Logged.Errors);
    }
}

public class VisionConeSeamTests
{
    /// <summary>
    /// A change of flag closes the band. From 1 to 0 at ray k, k's outer vertex becomes the inner
    /// point of ray k - 1. From 0 to 1 at ray k, both vertices of ray k - 1 become k's inner point.
    /// Ray 0 is exempt: [0, 1, 0] keeps i0&gt;o0, while ray 2 becomes i2&gt;i1. With equal flags
    /// throughout, the pairs stay unchanged.
    /// </summary>
    public static TheoryData<int[], string> Seams => new()
    {
        // Vertices as "inner>outer" per ray, with ray k's inner point i{k} and outer point o{k}.
        { [1, 1, 1], "i0>o0 i1>o1 i2>o2" },
        { [0, 0, 0], "i0>o0 i1>o1 i2>o2" },
        { [1, 0, 0], "i0>o0 i1>i0 i2>o2" },
        { [0, 0, 1], "i0>o0 i2>i2 i2>o2" },
        { [0, 1, 0], "i0>o0 i1>o1 i2>i1" },
        { [1, 0, 0, 1], "i0>o0 i1>i0 i3>i3 i3>o3" },
        { [0, 0, 0, 1, 0], "i0>o0 i1>o1 i3>i3 i3>o3 i4>i3" },
    };

    [Theory]
    [MemberData(nameof(Seams))]
    public void TheFarBandCloses_WhereItsRaysStopInsideTheNearRange(int[] stats, string expected)
    {
        // All input points differ, so each vertex written can be traced back to its name; a vertex
        // that is not one of the inputs fails the lookup.
        var names = new Dictionary<Vector3, string>();
        var inner = new Vector3[stats.Length];
        var outer = new Vector3[stats.Length];
        for (var k = 0; k < stats.Length; k++)
        {
            inner[k] = new Vector3(k, 0f, 1f);
            outer[k] = new Vector3(k, 0f, 2f);
            names[inner[k]] = $"i{k}";
            names[outer[k]] = $"o{k}";
        }
        var vertices = new Vector3[2 * stats.Length];

        KVisionConeMesh.FillFarBand(stats, inner, outer, vertices);

        var pairs = Enumerable.Range(0, stats.Length).Select(k => $"{names[vertices[2 * k]]}>{names[vertices[(2 * k) + 1]]}");
        Assert.Equal(expected, string.Join(" ", pairs));
    }
}

public class VisionConeLifeTests : VisionConeTest
{
    [Fact]
    public void AConeWhoseHolderIsDestroyed_DisappearsInTheNextFrame()
    {
        var holder = Holder();
        var cone = ConeOf(holder);
        Run(1);
        // Removes the component only, its object stays alive. The cone may outlast the first frame
        // but must be gone after the second.
        EngineObject.Destroy(holder);
        Run(1);
        Assert.False(cone.IsDestroyed);
        Run(1);
        Assert.True(cone.IsDestroyed);
        Assert.True(holder.SceneObject.IsAlive());
        Assert.Empty(Logged.Errors);
    }

    [Theory]
    [InlineData(0f, 30)]
    [InlineData(0.5f, 1)]
    public void TheRefreshRate_SpacesTheCastings(float refresh, int castingsInHalfASecond)
    {
        var cone = ConeOf(Holder(configure: h => h.mRefreshRate = refresh));
        Run(2);
        var castings = 0;
        // A new mesh version marks a casting. Thirty frames of 1/60 s make half a second: a rate
        // of 0 casts in each frame, giving 30, and a rate of 0.5 casts once.
        var version = cone.mesh!.Version;
        for (var i = 0; i < 30; i++)
        {
            Host.Frame(1f / 60f);
            if (cone.mesh.Version != version)
            {
                castings++;
                version = cone.mesh.Version;
            }
        }
        Assert.Equal(castingsInHalfASecond, castings);
    }

    [Fact]
    public void Colours_NormalTintsThisConeOnly_WarningAndDetectedAlsoWriteTheSharedMaterial()
    {
        var holder = Holder();
        var cone = ConeOf(holder);
        Run(1);
        var block = new MaterialPropertyBlock();
        Color Own()
        {
            cone.render!.GetPropertyBlock(block);
            return block.GetColor("_BaseColor");
        }
        var authored = NearMaterial.GetColor("_BaseColor");
        Assert.Equal(Normal, Own());
        Assert.Equal(authored, NearMaterial.Color);

        holder.SetColor(KVisionConeMesh.COLOR_TYPE.WARNING);
        Assert.Equal(Warning, Own());
        Assert.Equal(Warning, NearMaterial.GetColor("_BaseColor"));

        holder.SetColor(KVisionConeMesh.COLOR_TYPE.DETECED);
        Assert.Equal(Detected, Own());
        Assert.Equal(Detected, NearMaterial.Color);

        // Going back to normal changes only this renderer's property block; the shared material
        // keeps the detected colour written before.
        holder.SetColor(KVisionConeMesh.COLOR_TYPE.NORMAL);
        Assert.Equal(Normal, Own());
        Assert.Equal(Detected, NearMaterial.Color);
        Assert.Same(NearMaterial, cone.render!.SharedMaterial);
        Assert.Empty(Logged.Errors);
    }

    [Fact]
    public void BadSettings_AreLoggedClearly_AndPlayGoesOn()
    {
        var noTemplate = Holder(configure: h => h.mVisionTemplate = null);
        Assert.Equal([KVisionCone.c_NoTemplateMessage], Logged.Errors);
        // With no template there is no cone, and these calls must still return without throwing.
        // What they log is not checked, as the list is cleared next.
        noTemplate.SetColor(KVisionConeMesh.COLOR_TYPE.WARNING);
        noTemplate.ShowVisionMesh(false);
        Logged.Clear();

        var bare = Holder(configure: h =>
        {
            h.mVisionTemplate = ConeTemplate(twoBands: true, withMaterials: false);
            h.m_Show_Two_Levels = true;
            // Two layers in one mask draw the mask message, as does the empty mask further down;
            // the single layer used elsewhere draws none. The two missing materials account for
            // the other two messages.
            h.mCharacterLayerMask = (1 << 7) | (1 << 8);
        });
        Run(2);
        Assert.Equal(2, Logged.Errors.Count(e => e.StartsWith(KVisionConeMesh.c_NoMaterialMessage, StringComparison.Ordinal)));
        Assert.Single(Logged.Errors, e => e.StartsWith(KVisionConeMesh.c_MaskMessage, StringComparison.Ordinal));
        Assert.False(ConeOf(bare).render!.Enabled);
        Logged.Clear();

        var empty = Holder(configure: h => h.mCharacterLayerMask = 0);
        Run(1);
        Assert.Single(Logged.Errors, e => e.StartsWith(KVisionConeMesh.c_MaskMessage, StringComparison.Ordinal));
        Logged.Clear();

        var lost = Holder();
        Run(1);
        // Five frames at a position that is not finite log one message. Once the position is
        // finite again, the next frame casts at full length, so the cone recovers by itself.
        lost.Transform.Position = new Vector3(float.NaN, 1f, 0f);
        Run(5);
        Assert.Equal([KVisionConeMesh.c_NotFiniteMessage], Logged.Errors);
        lost.Transform.Position = new Vector3(0f, 1f, 0f);
        Run(1);
        Assert.Equal(10f, NearLength(ConeOf(lost), 1), 3);
    }
}
