/*
 * Checks Transform: conversion between local and world placement, parenting, path lookup, sibling
 * order, change stamps, replacement by a derived transform, and turning. Most placement tests
 * start from ParentAndChild, whose moved, turned and scaled parent makes a mistake in the order of
 * those steps visible. Each test creates an EngineHost before its scene objects and disposes it at
 * the end. HookedTransform reports its hooks to CallLog, which CoreTest empties before each test.
 */
namespace Quorvex.Engine.Tests.Core;

/// <summary>A transform of a derived kind (as layout code uses): replaces the plain one in place.</summary>
public sealed class HookedTransform : Transform
{
    /// <summary>
    /// Printed by the parent hook, so a test can tell whether a clone already had its field values
    /// when the hook ran.
    /// </summary>
    public float Width;

    protected override void OnChildrenChanged() => CallLog.Add($"{SceneObject.Name} children changed ({ChildCount})");

    protected override void OnParentChanged() => CallLog.Add($"{SceneObject.Name} parent changed (width {Width})");
}

public class TransformTests : CoreTest
{
    /// <summary>
    /// Decimal places for comparing angles; positions and directions go through AssertNear instead.
    /// </summary>
    private const int Precision = 4;

    /// <summary>
    /// Compares by distance because rotation in floats leaves small errors that exact equality
    /// would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"Expected {expected}, got {actual}");
    }

    /// <summary>
    /// The child is attached without keeping its world placement, so its local position stays zero
    /// and it sits at the parent's (10, 0, 0).
    /// </summary>
    private static (Transform Parent, Transform Child) ParentAndChild()
    {
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = MathX.FromEuler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, keepWorldPlacement: false);
        return (parent, child);
    }

    // Parent at (10, 0, 0), yawed +90 (+z turns to +x, +x to -z), scaled 2.
    [Theory]
    [InlineData(1f, 0f, 0f, 10f, 0f, -2f)]
    [InlineData(0f, 0f, 1f, 12f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 10f, 2f, 0f)]
    [InlineData(0f, 0f, 0f, 10f, 0f, 0f)]
    public void LocalPosition_UnderARotatedScaledParent_GivesTheWorldPosition(float lx, float ly, float lz, float wx, float wy, float wz)
    {
        using var host = new EngineHost();
        var (parent, child) = ParentAndChild();
        child.LocalPosition = new Vector3(lx, ly, lz);
        // For local (1, 0, 0): scaling gives (2, 0, 0), the yaw turns that to (0, 0, -2), and
        // adding the parent's position gives (10, 0, -2). TransformPoint must agree, and the
        // inverse must lead back.
        AssertNear(new Vector3(wx, wy, wz), child.Position);
        AssertNear(new Vector3(wx, wy, wz), parent.TransformPoint(new Vector3(lx, ly, lz)));
        AssertNear(new Vector3(lx, ly, lz), parent.InverseTransformPoint(child.Position));

        child.Position = new Vector3(wx, wy, wz) + new Vector3(0, 4, 0);
        // Raising the child by 4 in the world is 2 in local units, because the parent's scale is 2
        // and a yaw leaves y alone.
        AssertNear(new Vector3(lx, ly + 2f, lz), child.LocalPosition);
    }

    [Fact]
    public void WorldRotation_ComposesParentAfterChild()
    {
        using var host = new EngineHost();
        var (parent, child) = ParentAndChild();
        child.LocalRotation = MathX.FromEuler(0, 90, 0);
        // The parent's yaw of 90 and the child's own 90 add up to 180, so forward points to -z.
        Assert.Equal(180f, child.EulerAngles.Y, Precision);
        AssertNear(-Vector3.UnitZ, child.Forward);
        child.Rotation = Quaternion.Identity;
        // To face along the world axes under a parent yawed by 90, the child needs a local yaw of
        // -90, which is read back as 270.
        Assert.Equal(270f, child.LocalEulerAngles.Y, Precision);
        AssertNear(Vector3.UnitX, parent.Forward);
        AssertNear(-Vector3.UnitZ, parent.Right);
        AssertNear(Vector3.UnitY, parent.Up);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_KeepsWorldOrLocalPlacement(bool keepWorld)
    {
        using var host = new EngineHost();
        var (parent, _) = ParentAndChild();
        var mover = new SceneObject("mover").Transform;
        mover.Position = new Vector3(10, 0, 4);
        mover.Rotation = MathX.FromEuler(0, 90, 0);
        mover.LocalScale = new Vector3(4, 4, 4);

        mover.SetParent(parent, keepWorld);

        if (keepWorld)
        {
            AssertNear(new Vector3(10, 0, 4), mover.Position);
            Assert.Equal(90f, mover.EulerAngles.Y, Precision);
            AssertNear(new Vector3(4, 4, 4), mover.LossyScale);
            // The mover is (0, 0, 4) away from the parent. Undoing the yaw gives (-4, 0, 0), and
            // undoing the scale of 2 gives (-2, 0, 0).
            AssertNear(new Vector3(-2, 0, 0), mover.LocalPosition);
        }
        else
        {
            AssertNear(new Vector3(10, 0, 4), mover.LocalPosition);
            // The old world values now count as local: (10, 0, 4) scales to (20, 0, 8), the yaw
            // turns it to (8, 0, -20), and the parent's position brings it to (18, 0, -20).
            AssertNear(new Vector3(18, 0, -20), mover.Position);
            Assert.Equal(180f, mover.EulerAngles.Y, Precision);
        }

        // Without a parent the object must be listed among its scene's roots again, or code that
        // walks the scene from RootObjects would miss it.
        mover.SetParent(null, keepWorldPlacement: true);
        Assert.Null(mover.Parent);
        Assert.Contains(mover.SceneObject, mover.SceneObject.Scene!.RootObjects);
    }

    [Fact]
    public void SetParent_UnderItsOwnDescendant_IsRefused()
    {
        using var host = new EngineHost();
        var (parent, child) = ParentAndChild();
        // Accepting this would make a loop in the hierarchy. The call logs an error and leaves the
        // parent as it was; it does not throw.
        parent.SetParent(child);
        Assert.Null(parent.Parent);
        Assert.Contains(Logged.Errors, e => e.Message.Contains("own descendant", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("b", "b")]
    [InlineData("b/c", "c")]
    [InlineData("b/c/", "c")]
    [InlineData("b/missing", null)]
    [InlineData("c", null)]
    [InlineData("", "a")]
    public void Find_FollowsAPathOfChildNames(string path, string? expected)
    {
        using var host = new EngineHost();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        var c = new SceneObject("c");
        c.Transform.SetParent(b.Transform);
        // Each path part is matched against direct children only, so "c" is not found from "a"
        // although it lies deeper. An empty path gives the transform itself, and a trailing slash
        // changes nothing.
        Assert.Equal(expected, a.Transform.Find(path)?.SceneObject.Name);
        Assert.Equal("a/b/c", c.Path);
    }

    [Fact]
    public void SiblingOrder_CanBeReadAndChanged()
    {
        using var host = new EngineHost();
        var parent = new SceneObject("p").Transform;
        var kids = Enumerable.Range(0, 4).Select(i =>
        {
            var t = new SceneObject("k" + i).Transform;
            t.SetParent(parent);
            return t;
        }).ToArray();
        string Order() => string.Join(",", parent.Children.Select(c => c.SceneObject.Name));

        // The index is the place in the finished order: from k0 k1 k2 k3, moving k3 to 1 gives k0
        // k3 k1 k2.
        kids[3].SetSiblingIndex(1);
        Assert.Equal("k0,k3,k1,k2", Order());
        Assert.Equal(1, kids[3].GetSiblingIndex());
        kids[0].SetAsLastSibling();
        Assert.Equal("k3,k1,k2,k0", Order());
        kids[2].SetAsFirstSibling();
        Assert.Equal("k2,k3,k1,k0", Order());
        Assert.Same(kids[3], parent.GetChild(1));

        var rootA = new SceneObject("rootA");
        var rootB = new SceneObject("rootB");
        rootB.Transform.SetAsFirstSibling();
        Assert.Equal(0, rootB.Transform.GetSiblingIndex());
        // Only "above zero" is checked, because the root "p" shares this list and the exact place
        // of rootA is not the point.
        Assert.True(rootA.Transform.GetSiblingIndex() > 0);
    }

    [Fact]
    public void ChangeStamp_GrowsWhenItOrAnythingAboveMoves_NotForSiblingsOrChildren()
    {
        using var host = new EngineHost();
        var (parent, child) = ParentAndChild();
        var sibling = new SceneObject("sibling").Transform;
        sibling.SetParent(parent);
        var grandchild = new SceneObject("grandchild").Transform;
        grandchild.SetParent(child);

        // The stamp covers the child and its ancestors. Moving a sibling or a grandchild must
        // leave it equal, or whatever compares stamps would see changes that did not happen.
        var stamp = child.ChangeStamp;
        sibling.LocalPosition = Vector3.One;
        grandchild.LocalPosition = Vector3.One;
        Assert.Equal(stamp, child.ChangeStamp);

        parent.LocalScale = Vector3.One;
        Assert.True(child.ChangeStamp > stamp);
        // The baseline is read again after the parent's change; with an older one the next check
        // would pass even if the child's rotation did nothing.
        stamp = grandchild.ChangeStamp;
        child.LocalRotation = MathX.FromEuler(10, 0, 0);
        Assert.True(grandchild.ChangeStamp > stamp);
        stamp = child.ChangeStamp;
        // Detaching counts as a change as well, though no position, rotation or scale is set
        // directly.
        child.SetParent(null);
        Assert.True(child.ChangeStamp > stamp);
    }

    [Fact]
    public void ReplacingTheTransform_KeepsPlacementAndHierarchy_AndChildrenFollowLaterMoves()
    {
        using var host = new EngineHost();
        var obj = new SceneObject("panel");
        obj.Transform.Position = new Vector3(1, 0, 0);
        var child = new SceneObject("child").Transform;
        child.SetParent(obj.Transform, keepWorldPlacement: false);
        child.LocalPosition = new Vector3(0, 1, 0);
        AssertNear(new Vector3(1, 1, 0), child.Position);
        var old = obj.Transform;

        // An object has one transform, so adding a derived kind replaces the present one: the old
        // instance dies and the child is handed to the new one.
        var panel = obj.AddComponent<HookedTransform>();
        panel.Position = new Vector3(5, 0, 0);

        Assert.Same(panel, obj.Transform);
        Assert.False(old.IsAlive());
        Assert.Same(panel, child.Parent);
        // The child kept its local (0, 1, 0), so moving the new transform to x = 5 puts it at (5,
        // 1, 0). A child still tied to the old transform would stay at x = 1.
        AssertNear(new Vector3(5, 1, 0), child.Position);
        // Asking for a plain Transform returns the derived one already there and does not replace
        // it.
        Assert.Same(panel, obj.AddComponent<Transform>());
    }

    [Fact]
    public void DerivedTransformHooks_RunForSetParentAndForClonesPlacedUnderThem()
    {
        using var host = new EngineHost();
        var list = new SceneObject("list");
        list.AddComponent<HookedTransform>();
        var itemTemplate = SceneObject.CreateDetached("item");
        itemTemplate.AddComponent<HookedTransform>().Width = 3;
        var template = new Template(itemTemplate);
        CallLog.Clear();

        EngineObject.Instantiate(template, list.Transform);
        new SceneObject("plain").Transform.SetParent(list.Transform);

        // The clone's own hook runs before the list's, with Width already copied from the
        // template. "plain" has an ordinary transform, so its move shows up only as the list's
        // second change.
        Assert.Equal(["item parent changed (width 3)", "list children changed (1)", "list children changed (2)"], CallLog.Calls);
    }

    [Fact]
    public void AZeroRotation_ReadsAsIdentity()
    {
        using var host = new EngineHost();
        var t = new SceneObject("a").Transform;
        // The default quaternion is all zeros, which is not a valid rotation; identity has W = 1.
        // Reading it back must give identity.
        t.LocalRotation = default;
        Assert.Equal(Quaternion.Identity, t.LocalRotation);
        AssertNear(Vector3.UnitZ, t.Forward);
    }

    [Fact]
    public void LookAt_TurnsForwardTowardsTheTarget()
    {
        using var host = new EngineHost();
        var t = new SceneObject("a").Transform;
        t.Position = new Vector3(1, 0, 1);
        t.LookAt(new Vector3(1, 0, 5));
        AssertNear(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(-3, 0, 1));
        AssertNear(-Vector3.UnitX, t.Forward);
        Assert.Equal(270f, t.EulerAngles.Y, Precision);
        // A target at the transform's own position gives no direction, so the previous facing, -x,
        // is kept.
        t.LookAt(t.Position);
        AssertNear(-Vector3.UnitX, t.Forward);
    }

    [Fact]
    public void Rotate_TurnsAboutLocalOrWorldAxes()
    {
        using var host = new EngineHost();
        var t = new SceneObject("a").Transform;
        t.Rotation = MathX.FromEuler(0, 90, 0);
        t.Rotate(new Vector3(90, 0, 0));
        // Pitching about its own right axis (world -z) turns its forward (+x) down.
        AssertNear(-Vector3.UnitY, t.Forward);
        // Resets the turn, so that the world-space case starts from the same facing as the local
        // one.
        t.Rotation = MathX.FromEuler(0, 90, 0);
        t.Rotate(new Vector3(90, 0, 0), inWorldSpace: true);
        // About world +x, forward (+x) stays.
        AssertNear(Vector3.UnitX, t.Forward);
        t.Translate(new Vector3(0, 0, 2));
        // Translate moves along the transform's own axes here: its forward is +x, so 2 along local
        // z becomes (2, 0, 0).
        AssertNear(new Vector3(2, 0, 0), t.Position);
    }
}
