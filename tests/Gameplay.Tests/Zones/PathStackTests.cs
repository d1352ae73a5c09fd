/*
 * Checks how pieces travel between KStack3D stacks, both when the player is put into pick and drop
 * zones and when a test calls MoveElementsFromOtherStack itself. A test first opens a ZoneRig
 * level, since the player and his carry stack come from it, then builds stacks, and zones where it
 * needs them. Simulated time moves on only through the rig's Frame, Frames and Run calls, so a
 * change of position has no effect until one of them runs. Results are read from the stacks'
 * arrays, the pieces' parents and transforms, the zones' active state and the rig's error list.
 */
using Quorvex.Engine;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Rendering;
using Quorvex.Gameplay.Tests.Levels;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Zones;

public class PathStackTests
{
    private static readonly Vector3 PileAt = new(10f, 0f, 0f);
    private static readonly Vector3 GapAt = new(20f, 0f, 0f);

    /// <summary>
    /// Looked up anew on every use, so it follows the current player. A test that clears the
    /// player's stack or resets him has to take its own reference beforehand.
    /// </summary>
    private static KStack3D Carry => LevelRig.Player.m_StackObjectPick!;

    /// <summary>
    /// Pieces is the length of the piece array and holes lists the indexes left empty in it.
    /// Without arguments the pile is full.
    /// </summary>
    private static KStack3D Pile(int pieces = ZoneRig.Slots, int[]? holes = null)
        => ZoneRig.Stack("Pile", PileAt, ZoneRig.Slots, "y", pieces, holes);

    private static KStack3D Gap() => ZoneRig.Stack("Gap", GapAt, ZoneRig.Slots, "z");

    /// <summary>
    /// The zone is placed where the pile stands, so walking to PileAt enters it, and the pile has
    /// to be built first.
    /// </summary>
    private static KPickPathPart PickZone(KStack3D pile)
        => ZoneRig.Zone<KPickPathPart>("Pick Zone", pile.Transform.Position, new Vector3(2f, 2f, 2f), z => z.m_StackPathFrom = pile);

    private static KDropPathPart DropZone(KStack3D gap)
        => ZoneRig.Zone<KDropPathPart>("Drop Zone", gap.Transform.Position, new Vector3(2f, 2f, 2f), z => z.m_StackTo = gap);

    /// <summary>
    /// Counts live pieces only: a missing array gives 0, and empty entries and destroyed pieces are
    /// left out. Five moved pieces of which two were destroyed therefore give 3.
    /// </summary>
    private static int Held(KStack3D stack) => stack.m_TransArr?.Count(t => t.IsAlive()) ?? 0;

    /// <summary>
    /// Sets the position in one jump. The zones notice it only in a later frame, so a call is
    /// followed by at least one.
    /// </summary>
    private static void Walk(Vector3 to) => LevelRig.Player.Transform.Position = to;

    /// <summary>
    /// Only the array length and the first entry decide. Four pieces with entry 0 empty are
    /// therefore not full, while a single piece in entry 0 of five is.
    /// </summary>
    public static TheoryData<string, int, int, int[], bool> FullnessCases => new()
    {
        // name, slots, array length, empty entries -> full
        { "no array", 5, 0, [], false },
        { "all five", 5, 5, [], true },
        { "shorter array", 5, 3, [], false },
        { "first empty, the rest held", 5, 5, [0], false },
        { "only the first held", 5, 5, [1, 2, 3, 4], true },
    };

    [Theory]
    [MemberData(nameof(FullnessCases))]
    public void Fullness_LengthMatchesSlots_AndTheFirstEntryHoldsAPiece(string name, int slots, int length, int[] holes, bool full)
    {
        using var rig = ZoneRig.Level();
        var stack = ZoneRig.Stack("Stack", PileAt, slots, "y", length, holes);
        Assert.True(full == stack.IsContainElements(), name);
    }

    [Fact]
    public void Fullness_DestroyedFirstPiece_CountsAsEmpty()
    {
        // The destroyed piece is still referenced by entry 0, so a plain null check would call the
        // stack full. DestroyImmediate takes effect at once, which is why no frame is run before
        // the check.
        using var rig = ZoneRig.Level();
        var stack = Pile();
        EngineObject.DestroyImmediate(stack.m_TransArr![0]!.SceneObject);
        Assert.False(stack.IsContainElements());
    }

    /// <summary>
    /// Follows five pieces from the pile to the player's hands and on to the bridge. A piece takes
    /// its new parent when it leaves and only then tweens to its slot, so the change of parent
    /// marks the departure and the position after the wait marks the landing.
    /// </summary>
    [Fact]
    public void PickThenDrop_OnePiecePer0_1s_BridgeCollidersOnOnlyAfterTheFifthTween()
    {
        using var rig = ZoneRig.Level();
        var pile = Pile();
        var pick = PickZone(pile);
        var gap = Gap();
        var drop = DropZone(gap);
        // Copied before the move, because the pile's own entries are emptied as the pieces leave.
        var pieces = pile.m_TransArr!.Select(t => t!).ToArray();
        rig.Frame();

        Walk(PileAt);
        rig.Frame();
        // A pick that succeeds switches its zone off in the same frame, and this is what logs the
        // disable message expected at the end.
        Assert.False(pick.SceneObject.ActiveSelf);
        var start = Time.Seconds;
        var arrivals = new List<float>();
        // The 60 rounds are a cap against a transfer that stalls. Five departures need about 28
        // frames plus five recording rounds, so the cap is not reached in a good run.
        for (var i = 0; i < 60 && arrivals.Count < 5; i++)
        {
            if (pieces[arrivals.Count].Parent == Carry.Transform)
            {
                arrivals.Add(Time.Seconds - start);
                // No frame runs after a recorded departure, so a second piece that left in the
                // same frame would get the same time and fail the spacing check.
                continue;
            }
            rig.Frame();
        }
        Assert.Equal(5, arrivals.Count);
        // Each piece leaves 0.1 s after the one before, to the first frame (1/64 s) on which that has passed.
        Assert.Equal(0f, arrivals[0]);
        for (var i = 1; i < 5; i++)
        {
            // A frame lasts 1/64 s, so 0.1 s is 6.4 frames and the wait ends on the seventh, at
            // 0.109 s. The lower bound gives way only to float error.
            Assert.InRange(arrivals[i] - arrivals[i - 1], 0.1f - 1e-4f, 0.1f + (1f / 64f));
        }
        Assert.False(pile.IsContainElements());
        // Departure is not landing: the last piece still needs its 0.1 s tween before the carry
        // stack is full and no longer busy.
        rig.Run(0.25f);
        Assert.True(Carry.IsContainElements());
        Assert.False(Carry.m_IsTransferring);
        Near.Equal(new Vector3(0.4f), pieces[4].LocalScale);
        // A carried piece is scaled to 0.4 and the slots are 0.4 apart, so the fifth lies at 4 ×
        // 0.4 = 1.6 up.
        Near.Equal(new Vector3(0f, 0.4f * 4, 0f), pieces[4].LocalPosition);

        Walk(GapAt);
        rig.Frame();
        Assert.False(drop.SceneObject.ActiveSelf);
        start = Time.Seconds;
        // Polls frame by frame and demands that no collider is on while any is still off, so they
        // have to come on together. The 2 s limit keeps a stalled drop from looping for ever; the
        // range check below then fails.
        while (!gap.m_ColliderArr!.All(c => c!.Enabled) && Time.Seconds - start < 2f)
        {
            Assert.DoesNotContain(gap.m_ColliderArr!, c => c is not null && c.Enabled);
            rig.Frame();
        }
        var on = Time.Seconds - start;
        // The fifth piece leaves at 0.4 s and its tween takes 0.1 s.
        Assert.InRange(on, 0.5f - 1e-4f, 0.5f + (6f / 64f));
        Assert.True(gap.IsContainElements());
        Assert.Equal(0, Held(Carry));
        for (var i = 0; i < 5; i++)
        {
            // Back at full scale the pieces lie one unit apart along z, in the order in which they
            // left the pile.
            Near.Equal(new Vector3(0f, 0f, i), pieces[i].LocalPosition);
            Near.Equal(Vector3.One, pieces[i].LocalScale);
        }
        // Compares the complete list, so it also shows that the drop logged nothing.
        Assert.Equal([KPickPathPart.c_DisableMessage + "Pick Zone"], rig.Errors);
    }

    /// <summary>
    /// The cases share one level and build on each other: the hands are empty first, then full for
    /// the second pile and the full gap, and the carry stack is removed last. Changing the order
    /// changes what is tested.
    /// </summary>
    [Fact]
    public void Zones_RefuseWhenCarrying_EmptyHands_FullTarget_OrAMissingCarryStack()
    {
        using var rig = ZoneRig.Level();
        var pile = Pile();
        var gap = Gap();
        var drop = DropZone(gap);
        rig.Frame();

        // Empty hands at a drop zone.
        Walk(GapAt);
        rig.Frames(2);
        Assert.True(drop.SceneObject.ActiveSelf);
        // The player stood in the zone for two frames, yet the message is there once.
        Assert.Equal([KDropPathPart.c_EmptyMessage], rig.Errors);
        Walk(Vector3.Zero);
        rig.Frames(2);

        // Carrying already: a second pile's zone leaves both stacks as they are and stays.
        Carry.MoveElementsFromOtherStack(pile, null);
        // One second outlasts the transfer of about 0.5 s, so the next zone meets a full carry
        // stack and not a busy one.
        rig.Run(1f);
        var second = ZoneRig.Stack("Second", new Vector3(-10f, 0f, 0f), ZoneRig.Slots, "y", ZoneRig.Slots);
        var zone = PickZone(second);
        Walk(second.Transform.Position);
        rig.Frames(2);
        Assert.True(zone.SceneObject.ActiveSelf);
        Assert.True(second.IsContainElements());
        Assert.Equal(5, Held(Carry));

        // A full target: nothing, the zone stays.
        var full = ZoneRig.Stack("Full Gap", new Vector3(0f, 0f, 20f), ZoneRig.Slots, "z", ZoneRig.Slots);
        var fullDrop = DropZone(full);
        Walk(full.Transform.Position);
        rig.Frames(2);
        Assert.True(fullDrop.SceneObject.ActiveSelf);
        Assert.Equal(5, Held(Carry));

        // A player without a carry stack: a clear error, the zone stays.
        Walk(Vector3.Zero);
        rig.Frames(2);
        LevelRig.Player.m_StackObjectPick = null;
        // From here on Carry returns null, so the checks look only at the zone and the log.
        var third = ZoneRig.Stack("Third", new Vector3(-20f, 0f, 0f), ZoneRig.Slots, "y", ZoneRig.Slots);
        var thirdZone = PickZone(third);
        Walk(third.Transform.Position);
        rig.Frames(2);
        Assert.True(thirdZone.SceneObject.ActiveSelf);
        Assert.Contains(KPickPathPart.c_NoCarryStackMessage, rig.Errors);
    }

    [Fact]
    public void DropDuringAPick_IsRefused_ThenWorksOnceThePickHasEnded()
    {
        using var rig = ZoneRig.Level();
        var pile = Pile();
        PickZone(pile);
        var gap = Gap();
        // The drop zone stands 3 m beside the pile instead of at the gap, so a single jump takes
        // the player from one zone to the other while pieces are still moving.
        var drop = ZoneRig.Zone<KDropPathPart>("Drop Zone", PileAt + new Vector3(0f, 0f, 3f), new Vector3(2f, 2f, 2f), z => z.m_StackTo = gap);
        rig.Frame();

        Walk(PileAt);
        // Ten frames are 0.156 s, well short of the 0.5 s that five pieces take.
        rig.Frames(10);
        Assert.True(Carry.m_IsTransferring);
        Walk(drop.Transform.Position);
        rig.Frame();
        // The refused zone stays active, which is what lets the player try it again below.
        Assert.True(drop.SceneObject.ActiveSelf);
        Assert.Contains(rig.Errors, e => e.StartsWith(KStack3D.c_BusyMessage, StringComparison.Ordinal));
        Assert.Equal(0, Held(gap));

        rig.Run(0.5f);
        // The refusal came on entering, so the player steps out and back in to give the zone a new
        // entry.
        Walk(Vector3.Zero);
        rig.Frames(2);
        Walk(drop.Transform.Position);
        rig.Run(1f);
        Assert.Equal(5, Held(gap));
        Assert.All(gap.m_ColliderArr!, c => Assert.True(c!.Enabled));
        Assert.Equal(0, Held(Carry));
        Assert.Equal(0, Held(pile));
    }

    /// <summary>
    /// The pieces start at 30 degrees and the target asks for 90, so identity in the second case
    /// proves that the old rotation is cleared and not merely kept.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rotation_PiecesTakeTheStackRotation_OrZeroWhenTheFlagIsOff(bool force)
    {
        using var rig = ZoneRig.Level();
        var pile = Pile();
        foreach (var piece in pile.m_TransArr!)
        {
            piece!.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        }
        var gap = ZoneRig.Stack("Gap", GapAt, ZoneRig.Slots, "z", configure: s =>
        {
            s.m_ForceChangeRotation = force;
            s.m_Rotation = new Vector3(0f, 90f, 0f);
        });
        gap.MoveElementsFromOtherStack(pile, null);
        rig.Run(1f);
        var expected = force ? MathX.FromEuler(0f, 90f, 0f) : Quaternion.Identity;
        Assert.All(gap.m_TransArr!, t => Near.Equal(expected, t!.LocalRotation));
    }

    /// <summary>
    /// The step is the template's size times the move scale, plus the margin. With a size of 1, row
    /// y gives 1 × 0.4 + 0.1 = 0.5 and row z gives 1 × 2 - 0.5 = 1.5.
    /// </summary>
    public static TheoryData<string, Vector3, float, Vector3> SlotCases => new()
    {
        // axes, scale when moved, margin -> step along x, y, z (0: no array)
        { "x", Vector3.One, 0f, new Vector3(1f, 0f, 0f) },
        { "y", new Vector3(0.4f), 0.1f, new Vector3(0f, 0.5f, 0f) },
        { "z", new Vector3(1f, 1f, 2f), -0.5f, new Vector3(0f, 0f, 1.5f) },
        { "xyz", new Vector3(2f, 3f, 4f), 0f, new Vector3(2f, 3f, 4f) },
    };

    [Theory]
    [MemberData(nameof(SlotCases))]
    public void Slots_PerFlaggedAxis_FromTheTemplateMeshBox_ScaledPlusMargin(string axes, Vector3 scale, float margin, Vector3 step)
    {
        using var rig = ZoneRig.Level();
        var stack = ZoneRig.Stack("Stack", PileAt, 4, axes, configure: s =>
        {
            s.m_ScaleWhenMove = scale;
            s.m_Margin = margin;
        });
        var arrays = new[] { stack.m_PosArrX, stack.m_PosArrY, stack.m_PosArrZ };
        for (var a = 0; a < 3; a++)
        {
            var flagged = axes.Contains("xyz"[a]);
            // The pattern is false for null as well as for another length, so it covers both a
            // missing array and a wrongly sized one.
            Assert.Equal(flagged, arrays[a] is { Length: 4 });
            if (!flagged)
            {
                continue;
            }
            var unit = a == 0 ? Vector3.UnitX : a == 1 ? Vector3.UnitY : Vector3.UnitZ;
            var s = a == 0 ? step.X : a == 1 ? step.Y : step.Z;
            for (var j = 0; j < 4; j++)
            {
                // Slot j lies j steps from zero on its own axis and at 0 on the others; row y
                // gives 0, 0.5, 1 and 1.5.
                Near.Equal(unit * s * j, arrays[a]![j]);
            }
        }
    }

    /// <summary>
    /// The expected box joins the cube's -0.5 to 0.5 with the second mesh's 0 to (3, 1, 0.5). Had
    /// the parent's scale of 10 counted, the cube alone would reach from -5 to 5.
    /// </summary>
    [Fact]
    public void Slots_TheMeshBoxGrowsOverNestedChildren_InEachMeshOwnSpace_FromTheOrigin()
    {
        using var rig = ZoneRig.Level();
        var root = SceneObject.CreateDetached("Odd Piece");
        var a = SceneObject.CreateDetached("A");
        a.Transform.SetParent(root.Transform, false);
        a.Transform.LocalScale = new Vector3(10f); // not applied
        a.AddComponent<MeshRenderer>().Mesh = Primitives.Get("cube");
        var b = SceneObject.CreateDetached("B");
        b.Transform.SetParent(a.Transform, false);
        var mesh = new Mesh { Vertices = [new Vector3(0f, 0f, 0f), new Vector3(3f, 0.5f, 0.5f), new Vector3(0f, 1f, 0f)], Triangles = [0, 1, 2] };
        mesh.RecalculateBounds();
        b.AddComponent<MeshRenderer>().Mesh = mesh;

        var box = KStack3D.CombinedBox(root.Transform);

        Near.Equal(new Vector3(-0.5f, -0.5f, -0.5f), box.Min);
        Near.Equal(new Vector3(3f, 1f, 0.5f), box.Max);
    }

    /// <summary>
    /// Empty entries are skipped and do not end the transfer, so five entries with one hole deliver
    /// four pieces. Too many entries refuse the whole transfer instead of filling what fits.
    /// </summary>
    public static TheoryData<string, int, int[], int, bool> PileCases => new()
    {
        // name, pieces, empty entries, pieces expected in the carry stack, refused
        { "three of five", 3, [], 3, false },
        { "a hole in the middle", 5, [2], 4, false },
        { "holes at the end", 5, [3, 4], 3, false },
        { "six into five", 6, [], 0, true },
    };

    /// <summary>
    /// Completion is timed by real pieces, so a hole costs no waiting step: with entry 2 empty,
    /// four pieces finish after about 0.4 s, and with the last two empty, three finish after about
    /// 0.3 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(PileCases))]
    public void Piles_SmallerOrWithHoles_CompleteAfterTheLastRealPiece_LargerAreRefusedBeforeAnythingMoves(string name, int pieces, int[] holes, int expected, bool refused)
    {
        using var rig = ZoneRig.Level();
        var pile = ZoneRig.Stack("Pile", PileAt, pieces, "y", pieces, holes);
        var gap = Gap();
        // Stays at -1 if the callback does not run, which is what the refused case checks.
        var completedAt = -1f;
        var start = Time.Seconds;

        var started = gap.MoveElementsFromOtherStack(pile, () => completedAt = Time.Seconds - start);
        rig.Run(1.5f);

        Assert.True(started != refused, name);
        Assert.Equal(expected, Held(gap));
        // After a refusal the pile still holds its real pieces, here six.
        Assert.Equal(refused ? pieces - holes.Length : 0, Held(pile));
        Assert.False(gap.m_IsTransferring);
        Assert.False(pile.m_IsTransferring);
        if (refused)
        {
            Assert.Equal(-1f, completedAt);
            Assert.Contains(rig.Errors, e => e.StartsWith(KStack3D.c_TooManyMessage, StringComparison.Ordinal));
        }
        else
        {
            // The last real piece leaves (count of real pieces - 1) steps in and lands 0.1 s later.
            Assert.InRange(completedAt, (0.1f * expected) - 0.02f, (0.1f * expected) + 0.04f);
            Assert.Empty(rig.Errors);
        }
    }

    /// <summary>
    /// A lost piece must not hold up the transfer. Entry 2 is destroyed before its turn and the
    /// last piece during its tween, whose landing would normally end the move.
    /// </summary>
    [Fact]
    public void BadInput_PieceDestroyedBeforeItsTurn_OrTheLastOnItsWay_ClearErrors_TheBridgeStillCompletes()
    {
        using var rig = ZoneRig.Level();
        var pile = Pile();
        var gap = Gap();
        var pieces = pile.m_TransArr!.Select(t => t!).ToArray();
        // A counter rather than a flag, so that a callback run twice is noticed as well.
        var completed = 0;

        gap.MoveElementsFromOtherStack(pile, () => completed++);
        EngineObject.Destroy(pieces[2].SceneObject);
        // Waits until the last piece has become a child of the gap, which means that it has left
        // the pile and is on its way.
        for (var i = 0; i < 60 && pieces[4].Parent != gap.Transform; i++)
        {
            rig.Frame();
        }
        rig.Frame();
        EngineObject.Destroy(pieces[4].SceneObject);
        rig.Run(1f);

        Assert.Equal(1, completed);
        // Five pieces less the two destroyed.
        Assert.Equal(3, Held(gap));
        Assert.False(gap.m_IsTransferring);
        Assert.Contains(rig.Errors, e => e.StartsWith(KStack3D.c_PieceGoneMessage, StringComparison.Ordinal));
        Assert.Contains(rig.Errors, e => e.StartsWith(KStack3D.c_LastPieceGoneMessage, StringComparison.Ordinal));
    }

    /// <summary>
    /// Destroying the player takes his carry stack, the target of that transfer, along with him. In
    /// each case the stack left over has to drop its busy flag, or it could not take part in
    /// another transfer.
    /// </summary>
    [Theory]
    [InlineData("target")]
    [InlineData("source")]
    [InlineData("player")]
    public void BadInput_StackOrPlayerDestroyedMidTransfer_ClearError_TheOtherStackIsFreeAgain(string destroyed)
    {
        using var rig = ZoneRig.Level();
        var pile = Pile();
        var gap = Gap();
        if (destroyed == "player")
        {
            Carry.MoveElementsFromOtherStack(pile, null);
        }
        else
        {
            gap.MoveElementsFromOtherStack(pile, null);
        }
        rig.Frames(10);

        // The survivor is the other end of the transfer. A surviving gap is later tried as a
        // target and a surviving pile as a source, the same role as before.
        var survivor = destroyed switch { "target" => pile, "source" => gap, _ => pile };
        var gone = destroyed switch { "target" => (Component)gap, "source" => pile, _ => LevelRig.Player };
        EngineObject.Destroy(gone.SceneObject);
        rig.Run(1f);

        Assert.False(survivor.m_IsTransferring);
        Assert.Contains(rig.Errors, e => e.StartsWith("KStack3D:", StringComparison.Ordinal));
        // Play goes on: the survivor takes part in a new transfer.
        var started = destroyed == "source"
            ? survivor.MoveElementsFromOtherStack(ZoneRig.Stack("New Pile", new Vector3(0f, 0f, 30f), ZoneRig.Slots, "y", ZoneRig.Slots), null)
            : ZoneRig.Stack("Other", new Vector3(0f, 0f, 30f), ZoneRig.Slots, "z").MoveElementsFromOtherStack(survivor, null);
        // Shows only that the new transfer was accepted; its pieces are not followed.
        Assert.True(started);
    }

    /// <summary>
    /// One NaN in the offset spoils the slot positions. The call has to return false before the
    /// first piece leaves, and the wait shows that none leaves later.
    /// </summary>
    [Fact]
    public void BadInput_NotFiniteSlot_Refused_NothingMoves()
    {
        using var rig = ZoneRig.Level();
        var pile = Pile();
        var gap = ZoneRig.Stack("Gap", GapAt, ZoneRig.Slots, "z", configure: s => s.m_Offset = new Vector3(float.NaN, 0f, 0f));

        Assert.False(gap.MoveElementsFromOtherStack(pile, null));
        rig.Run(0.5f);
        Assert.Equal(5, Held(pile));
        Assert.Contains(rig.Errors, e => e.StartsWith(KStack3D.c_BadSlotMessage, StringComparison.Ordinal));
    }

    [Fact]
    public void Reset_TheCarriedPiecesAreDestroyed_AndTheStackEmpty()
    {
        using var rig = ZoneRig.Level();
        var pile = Pile();
        var pieces = pile.m_TransArr!.Select(t => t!).ToArray();
        // Held locally so that the checks after the retry look at the same stack object that
        // carried the pieces.
        var carry = Carry;
        carry.MoveElementsFromOtherStack(pile, null);
        rig.Run(1f);
        Assert.True(carry.IsContainElements());

        LevelRig.Player.OnRetry();
        // Runs a frame before the checks, so that destruction put off until the frame's end is
        // counted too.
        rig.Frame();

        Assert.Null(carry.m_TransArr);
        Assert.Null(carry.m_ColliderArr);
        Assert.All(pieces, p => Assert.True(p.IsDestroyed));
    }

    [Fact]
    public void Creation_SlotsPreparedAndPiecesAligned_PickZonesGivenTheSource_WhenContentLeftThemOut()
    {
        using var rig = ZoneRig.Level();
        var source = Pile();
        // The holder has no slots or axes of its own. It only names the source that its child
        // zones, created without one, should receive.
        var holder = ZoneRig.Stack("Holder", new Vector3(-10f, 0f, 0f), 0, "", configure: s =>
        {
            s.m_StackFrom = source;
            for (var i = 0; i < 2; i++)
            {
                var zone = new SceneObject("Zone " + i).AddComponent<KPickPathPart>();
                zone.Transform.SetParent(s.Transform, false);
            }
        });

        // Checked before any frame or transfer has run, so creation alone must have set the pieces
        // one unit apart.
        for (var j = 0; j < 5; j++)
        {
            Near.Equal(new Vector3(0f, j, 0f), source.m_TransArr![j]!.LocalPosition);
        }
        var zones = holder.GetComponentsInChildren<KPickPathPart>();
        // The zones are numbered from 0 in child order.
        Assert.Equal([0, 1], zones.Select(z => z.m_Index));
        Assert.All(zones, z => Assert.Same(source, z.m_StackPathFrom));
    }
}
