/*
 * Tests two-dimensional blending at two levels. The first tests call BlendTree2D.ComputeWeights
 * directly with motion positions and a point, and check the weights it writes into the caller's
 * array. The later ones put a blend tree into an animator state, drive it through two float
 * parameters, and check the resulting pose, cycle length and clip events after stepping the host.
 */
using Quorvex.Engine.Animation;
using static Quorvex.Engine.Tests.Animation.AnimationTestKit;

namespace Quorvex.Engine.Tests.Animation;

public class BlendTests
{
    /// <summary>
    /// The order matters: the expected weight arrays below and the clips of the pose test follow
    /// these indices.
    /// </summary>
    private static readonly Vector2[] s_corners = [new(-1, -1), new(1, -1), new(-1, 1), new(1, 1)];

    /// <summary>
    /// On an edge the weights split linearly between its two corners: at (0.5, -1) the point is
    /// (0.5 + 1) / 2 = 0.75 of the way from the first corner to the second, giving 0.25 and 0.75.
    /// The point (3, 3) lies outside the square and takes the nearest corner in full.
    /// </summary>
    public static TheoryData<float, float, float[]> SquareWeights => new()
    {
        { -1f, -1f, [1f, 0f, 0f, 0f] },
        { 1f, -1f, [0f, 1f, 0f, 0f] },
        { -1f, 1f, [0f, 0f, 1f, 0f] },
        { 1f, 1f, [0f, 0f, 0f, 1f] },
        { 0f, 0f, [0.25f, 0.25f, 0.25f, 0.25f] },
        { 0f, -1f, [0.5f, 0.5f, 0f, 0f] },
        { 1f, 0f, [0f, 0.5f, 0f, 0.5f] },
        { 0.5f, -1f, [0.25f, 0.75f, 0f, 0f] },
        { 3f, 3f, [0f, 0f, 0f, 1f] },
    };

    [Theory]
    [MemberData(nameof(SquareWeights))]
    public void Weights_AtCornersEdgesAndInside(float x, float y, float[] expected)
    {
        var weights = new float[4];
        BlendTree2D.ComputeWeights(s_corners, new Vector2(x, y), weights);

        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i], weights[i], 4);
        }
    }

    [Fact]
    public void Weights_StayNormalisedAndFavourTheNearestMotionEverywhere()
    {
        // A centre motion with one on each side. The grid below reaches 1.5, so it also covers
        // points outside the layout.
        Vector2[] layout = [Vector2.Zero, new(0, 1), new(1, 0), new(0, -1), new(-1, 0)];
        var weights = new float[layout.Length];
        // Steps of 0.25 are exact in binary floating point, so the loop hits 0 and 1 precisely and
        // includes 1.5, giving 13 values per axis.
        for (var x = -1.5f; x <= 1.5f; x += 0.25f)
        {
            for (var y = -1.5f; y <= 1.5f; y += 0.25f)
            {
                var point = new Vector2(x, y);
                BlendTree2D.ComputeWeights(layout, point, weights);
                Assert.Equal(1f, weights.Sum(), 4);
                Assert.All(weights, w => Assert.InRange(w, 0f, 1f));
                var nearest = Enumerable.Range(0, layout.Length).MinBy(i => Vector2.DistanceSquared(point, layout[i]));
                // Compares weights rather than indices, so ties pass. At (0.5, 0) the centre and
                // the right motion are equally near; MinBy picks the centre, whose weight must
                // then equal the largest.
                Assert.Equal(weights.Max(), weights[nearest], 4);
            }
        }
        BlendTree2D.ComputeWeights(layout, Vector2.Zero, weights);
        // Exactly on a motion the result must be precisely 1 and 0, so no tolerance is used here.
        Assert.Equal([1f, 0f, 0f, 0f, 0f], weights);
    }

    [Fact]
    public void BlendState_PosesTheBodyFromTheTwoFloatParameters()
    {
        using var host = new EngineHost();
        // Each clip holds the body at its own corner, with the blend's Y stored in Z. The weighted
        // average of the positions is therefore the parameter point itself: at (0, -1) two halves
        // of X = -1 and X = 1 cancel to 0, and Z stays at -1.
        var blend = new BlendTree2D
        {
            ParameterX = "HorizontalMovement",
            ParameterY = "ForwardMovement",
            Motions = s_corners.Select(c => new BlendMotion { Clip = Hold($"Corner {c}", new Vector3(c.X, 0, c.Y)), Position = c }).ToList(),
        };
        var controller = Controller(
            [Parameter("HorizontalMovement", AnimatorParameterType.Float), Parameter("ForwardMovement", AnimatorParameterType.Float)],
            new AnimatorState { Name = "Move", Blend = blend, Loop = true });
        var animator = Character(controller);

        foreach (var (x, y) in new[] { (1f, 1f), (0f, 0f), (0f, -1f), (1f, 0f), (-1f, 1f) })
        {
            animator.SetFloat("HorizontalMovement", x);
            animator.SetFloat("ForwardMovement", y);
            host.Frame();
            var position = animator.Body().LocalPosition;
            Assert.Equal(x, position.X, 4);
            Assert.Equal(y, position.Z, 4);
        }
    }

    [Fact]
    public void BlendState_LengthFollowsTheWeightedClipsAndEventsComeFromTheHeaviest()
    {
        // Both events sit halfway through their clips, at 1 s of 2 s and 0.5 s of 1 s, so they
        // fall due at the same normalised time. The integer tells which clip sent its event.
        using var host = new EngineHost();
        var slow = Hold("Walk", Vector3.Zero, 2f);
        slow.Events.Add(new AnimationEvent { TimeSeconds = 1f, FunctionName = "OnInt", Argument = AnimationEventArgument.Int, IntParameter = 1 });
        var fast = Hold("Run", Vector3.Zero, 1f);
        fast.Events.Add(new AnimationEvent { TimeSeconds = 0.5f, FunctionName = "OnInt", Argument = AnimationEventArgument.Int, IntParameter = 2 });
        var blend = new BlendTree2D
        {
            ParameterX = "X",
            ParameterY = "Y",
            Motions = [new BlendMotion { Clip = slow, Position = Vector2.Zero }, new BlendMotion { Clip = fast, Position = Vector2.UnitX }],
        };
        var animator = Character(Controller([Parameter("X", AnimatorParameterType.Float), Parameter("Y", AnimatorParameterType.Float)],
            new AnimatorState { Name = "Move", Blend = blend, Loop = true }));
        var recorder = animator.SceneObject.AddComponent<EventRecorder>();
        // Three quarters of the way to Run gives weights of 0.25 and 0.75, so Run is the heavier
        // clip.
        animator.SetFloat("X", 0.75f);
        host.Frame(0.25f);

        // 0.25 × 2 s + 0.75 × 1 s = 1.25 s per cycle.
        Assert.Equal(1.25f, animator.GetCurrentStateInfo(0).LengthSeconds, 4);
        // Four frames make 1 s, or 0.8 of a cycle. Normalised time goes 0.2, 0.4, 0.6, 0.8 and
        // crosses 0.5 once, so a single event is expected, from Run alone.
        host.Frames(3, 0.25f);
        Assert.Equal(["Int 2"], recorder.Calls);
    }
}
