/*
 * Checks the yes-or-no box overlap test, first on placements whose answer is known by hand and
 * then against the separation depth on 20000 random pairs. Both checks must agree on the sign: a
 * depth of zero or less means overlap.
 */
namespace Quorvex.Engine.Tests;

using Quorvex.Engine.Physics;

public class BoxOverlapTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, true)]            // same place
    [InlineData(1.9f, 0f, 0f, 0f, true)]          // faces 0.1 apart inside
    [InlineData(2.1f, 0f, 0f, 0f, false)]         // faces 0.1 apart outside
    [InlineData(2.3f, 0f, 0f, 45f, true)]         // a turned corner reaches in
    [InlineData(2.5f, 0f, 0f, 45f, false)]        // and stops short of sqrt 2 + 1
    [InlineData(1.9f, 1.9f, 1.9f, 0f, true)]      // corner to corner
    [InlineData(1.9f, 1.9f, 2.1f, 0f, false)]
    public void Unit_boxes_touch_as_their_placement_says(float x, float y, float z, float yaw, bool expected)
    {
        // Sizes are half extents, so each box is 2 wide and the faces meet at a distance of 2.
        // Turned by 45 degrees, a corner reaches 1.41, which moves the limit to 2.41.
        var a = WorldShape.Box(Vector3.Zero, Vector3.One, Quaternion.Identity);
        var b = WorldShape.Box(new Vector3(x, y, z), Vector3.One, Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, 0f, 0f));
        Assert.Equal(expected, ShapePair.BoxesOverlap(a, b));
        // Swapping the boxes must not change the answer.
        Assert.Equal(expected, ShapePair.BoxesOverlap(b, a));
    }

    [Fact]
    public void Agrees_with_the_separating_axis_depth_on_random_boxes()
    {
        // Edge-on-edge cases are only separated by an edge axis; random turned slabs find them.
        var random = new System.Random(7);
        float R(float lo, float hi) => lo + ((float)random.NextDouble() * (hi - lo));
        Quaternion Turn() => Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1)));
        var disagreements = 0;
        for (var n = 0; n < 20000; n++)
        {
            var a = WorldShape.Box(new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)), new Vector3(R(0.05f, 2), R(0.05f, 2), R(0.05f, 2)), Turn());
            // Every fourth box is left unturned, which mixes axis-aligned boxes with the turned
            // ones.
            var b = WorldShape.Box(new Vector3(R(-3, 3), R(-3, 3), R(-3, 3)), new Vector3(R(0.05f, 2), R(0.05f, 2), R(0.05f, 2)), n % 4 == 0 ? Quaternion.Identity : Turn());
            var depth = ShapePair.BoxBoxSeparation(a, b, out _, out _);
            // Pairs within 1e-4 of touching are skipped, because rounding may put the two methods
            // on different sides there.
            if (MathF.Abs(depth) > 1e-4f && (depth <= 0f) != ShapePair.BoxesOverlap(a, b))
            {
                disagreements++;
            }
        }
        Assert.Equal(0, disagreements);
    }
}
