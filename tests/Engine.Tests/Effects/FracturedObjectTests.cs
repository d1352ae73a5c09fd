/*
 * Takes a FracturedObject through its states: cut and whole, exploded into free pieces, and reset
 * to whole. Pillar builds the usual subject and AssertWhole defines what whole means, so the same
 * check serves after the cut, after a reset and after an object cuts itself on waking. Pieces move
 * and expire only while the host steps frames, so tests that depend on either run Frames before
 * they assert.
 */
using Quorvex.Engine.Effects;
using Quorvex.Engine.Physics;

namespace Quorvex.Engine.Tests.Effects;

public class FracturedObjectTests
{
    private const float Step = 0.02f;

    /// <summary>
    /// The box is 3 high, so a height of 1.5 stands it on y = 0 with its top at y = 3. The fixed
    /// seed keeps the pieces the same from run to run.
    /// </summary>
    private static FracturedObject Pillar(Vector3 at, int pieces = 6)
    {
        var obj = new SceneObject("Pillar");
        obj.Transform.Position = at;
        var fractured = obj.AddComponent<FracturedObject>();
        fractured.Cut(FractureShape.Box, new Vector3(1f, 3f, 1f), pieces, seed: 4);
        return fractured;
    }

    private static void AssertWhole(FracturedObject f)
    {
        Assert.False(f.IsExploded);
        Assert.False(f.IsDetached);
        Assert.True(f.WholeMesh!.ActiveSelf);
        // While whole, the pieces already exist as hidden kinematic children, so they follow the
        // object and physics does not move them.
        Assert.All(f.Chunks, c =>
        {
            Assert.False(c.IsDetached);
            Assert.True(c.Body!.IsKinematic);
            Assert.False(c.Renderer!.Enabled);
            Assert.Same(f.Transform, c.Transform.Parent);
            Assert.Equal(Quaternion.Identity, c.Transform.LocalRotation);
        });
    }

    [Fact]
    public void A_cut_object_starts_whole_with_hidden_kinematic_pieces()
    {
        using var host = new EngineHost();
        var f = Pillar(new Vector3(0f, 1.5f, 0f));
        Assert.Equal(6, f.Chunks.Count);
        AssertWhole(f);
        Assert.All(f.Chunks, c => Assert.True(c.DontDeleteAfterBroken));
        Assert.All(f.Chunks, c => Assert.False(c.m_EnableExlodeViaCollision));
    }

    [Fact]
    public void Exploding_shows_detaches_frees_and_pushes_the_pieces_away_from_the_point()
    {
        using var host = new EngineHost();
        var f = Pillar(new Vector3(0f, 1.5f, 0f));
        // The front face is at z = -0.5, so the point lies 0.1 outside it and the whole pillar is
        // on its far side.
        var point = new Vector3(0f, 1.5f, -0.6f);
        var before = f.Chunks.ToDictionary(c => c, c => Vector3.Distance(c.Transform.Position, point));
        f.Explode(point, 3f);
        Assert.True(f.IsExploded);
        Assert.True(f.IsDetached);
        Assert.False(f.WholeMesh!.ActiveSelf);
        Assert.All(f.Chunks, c =>
        {
            Assert.True(c.IsDetached);
            Assert.False(c.Body!.IsKinematic);
            Assert.True(c.Renderer!.Enabled);
            Assert.Null(c.Transform.Parent);
        });
        // The push becomes movement only when physics steps, so distances are compared after 0.1
        // s.
        host.Frames(5, Step);
        Assert.All(f.Chunks, c => Assert.True(Vector3.Distance(c.Transform.Position, point) > before[c], c.Name + " moved away"));
    }

    [Fact]
    public void Reset_puts_every_piece_back_at_its_rest_placement_and_shows_the_whole_mesh()
    {
        using var host = new EngineHost();
        var f = Pillar(new Vector3(2f, 1.5f, 0f));
        // The object stands at x = 2, so local and world positions differ and a reset that mixed
        // them up would fail.
        var rest = f.Chunks.ToDictionary(c => c, c => c.Transform.LocalPosition);
        f.Explode(f.Transform.Position, 5f);
        host.Frames(20, Step);
        f.ResetChunks();
        AssertWhole(f);
        Assert.All(f.Chunks, c =>
        {
            Assert.Equal(rest[c], c.Transform.LocalPosition);
            Assert.Equal(Vector3.Zero, c.Body!.Velocity);
        });
        // A piece left with some velocity, or no longer kinematic, would drift from its rest place
        // during these frames.
        host.Frames(20, Step);
        Assert.All(f.Chunks, c => Assert.Equal(rest[c], c.Transform.LocalPosition));
    }

    [Fact]
    public void The_flags_can_be_cleared_by_hand_and_pieces_not_marked_to_stay_go_after_a_while()
    {
        using var host = new EngineHost();
        var f = Pillar(Vector3.Zero, pieces: 4);
        f.ChunkLifetimeSeconds = 0.5f;
        var leaving = f.Chunks[0];
        // Only this piece loses the mark, so three of the four must remain.
        leaving.DontDeleteAfterBroken = false;
        f.Explode(Vector3.Zero, 1f);
        // Clearing the flags changes neither what follows: the unmarked piece still expires, and
        // ResetChunks still restores the others although IsExploded reads false.
        f.IsExploded = false;
        f.IsDetached = false;
        Assert.False(f.IsExploded);
        // 30 steps of 0.02 s make 0.6 s, just past the lifetime of 0.5 s.
        host.Frames(30, Step);
        Assert.False(leaving.IsAlive());
        Assert.Equal(3, f.Chunks.Count);
        f.ResetChunks();
        AssertWhole(f);
    }

    private static Rigidbody DropBall(Vector3 from)
    {
        var ball = new SceneObject("Stone");
        ball.Transform.Position = from;
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        var body = ball.AddComponent<Rigidbody>();
        // From y = 4 the ball's underside is 0.75 above the pillar; at 6 units per second it
        // arrives in about 0.125 s, well within the 0.8 s the test runs.
        body.Velocity = new Vector3(0f, -6f, 0f);
        return body;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_piece_breaks_the_object_on_contact_only_while_its_switch_is_on(bool breakOnContact)
    {
        using var host = new EngineHost();
        var f = Pillar(new Vector3(0f, 1.5f, 0f), pieces: 2);
        // Set on both pieces, so the result does not depend on which one the ball touches.
        foreach (var chunk in f.Chunks)
        {
            chunk.m_EnableExlodeViaCollision = breakOnContact;
        }
        var rest = f.Chunks.Select(c => c.Transform.Position).ToArray();
        DropBall(new Vector3(0f, 4f, 0f));
        host.Frames(40, Step);
        Assert.Equal(breakOnContact, f.IsExploded);
        // One contact must free the pieces together, not just the one that was hit.
        Assert.All(f.Chunks, c => Assert.Equal(breakOnContact, c.IsDetached));
        if (!breakOnContact)
        {
            Assert.Equal(rest, f.Chunks.Select(c => c.Transform.Position));
            Assert.True(f.WholeMesh!.ActiveSelf);
        }
    }

    [Fact]
    public void In_content_an_object_with_pieces_and_no_chunks_cuts_itself_when_it_wakes()
    {
        using var host = new EngineHost();
        var obj = new SceneObject("Column");
        // Inactive first, so that shape, size and count are in place before the component wakes.
        obj.SetActive(false);
        var f = obj.AddComponent<FracturedObject>();
        f.Shape = FractureShape.Cylinder;
        f.Size = new Vector3(1f, 2f, 1f);
        f.Pieces = 5;
        obj.SetActive(true);
        // No frame has run, so the cut must happen within SetActive itself.
        Assert.Equal(5, f.Chunks.Count);
        Assert.NotNull(f.WholeMesh);
        AssertWhole(f);
    }
}
