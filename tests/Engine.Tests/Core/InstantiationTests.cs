/*
 * Checks what EngineObject.Instantiate copies, what it remaps and what it leaves shared, for scene
 * objects, components, templates and data assets. The types at the top offer the kinds of field a
 * copy has to deal with, and MakeFixture fills them on one Holder with values that differ from the
 * defaults, so a field that was not copied stands out. Tests clone the root or one of its parts,
 * compare the result with the fixture, and change the copy to see that the original stays as it
 * was. References into the cloned hierarchy must point to the clone's own objects, while those to
 * outside objects and assets stay the same.
 */
namespace Quorvex.Engine.Tests.Core;

/// <summary>
/// A plain class and not an engine object, so a clone gets its own instance. Inner makes the copy
/// go more than one level deep.
/// </summary>
public sealed class Item
{
    public string Label = "";
    public List<int> Counts = [];
    public Item? Inner;
}

/// <summary>
/// Assigning a struct copies its fields but shares the list behind History. A clone therefore has
/// to look inside the struct, to copy the list and to remap Target.
/// </summary>
public struct Slot
{
    public int Amount;
    public List<int> History;
    public SceneObject? Target;
}

/// <summary>
/// A data asset stays shared when a component refers to it, and is copied only when it is
/// instantiated itself.
/// </summary>
public sealed class Stats : DataAsset
{
    public int Power;
    public List<string> Tags = [];
    public Item Record = new();
    public Stats? Other;
    /// <summary>
    /// Not copied with the other fields, so a value here can only come from OnCloned on this
    /// instance.
    /// </summary>
    [NotAuthored] public string? ClonedFromName;

    /// <summary>
    /// Runs on the copy and receives the asset it was made from.
    /// </summary>
    protected internal override void OnCloned(DataAsset original) => ClonedFromName = original.Name;
}

public sealed class Holder : Behaviour
{
    public SceneObject? Inside;
    public Holder? InsideComponent;
    public Transform? InsideTransform;
    public SceneObject? Outside;
    public Holder? OutsideComponent;
    public List<SceneObject?> Objects = [];
    public Item Record = new();
    public List<Item> Records = [];
    public int[] Numbers = [];
    public Dictionary<string, Item> Table = [];
    public Stats? Asset;
    public Vector3 Point;
    public Slot Slot;
    public Slot[] Slots = [];
    /// <summary>
    /// Private, but marked as authored, so a clone copies it. The next two fields are the opposite
    /// cases: private without the mark, and public but excluded.
    /// </summary>
    [Authored] private int _secret;
    private int _unauthored;
    [NotAuthored] public int Skipped;

    /// <summary>
    /// Gives the tests access to the private field; the clone works on the field itself.
    /// </summary>
    public int Secret { get => _secret; set => _secret = value; }

    public int Unauthored { get => _unauthored; set => _unauthored = value; }
}

public class InstantiationTests : CoreTest
{
    /// <summary>
    /// Keeps the original objects at hand, so that a test can compare references in the clone with
    /// them.
    /// </summary>
    private sealed class Fixture
    {
        public required SceneObject Root;
        public required SceneObject Child;
        public required SceneObject Outsider;
        public required Holder Holder;
        public required Holder ChildHolder;
        public required Stats Asset;
    }

    // root (Holder) with child (Holder), and an object outside the hierarchy.
    private static Fixture MakeFixture()
    {
        var asset = new Stats { Name = "stats", Power = 3 };
        var outsider = new SceneObject("outsider");
        var outsideHolder = outsider.AddComponent<Holder>();
        var root = new SceneObject("root") { Layer = 5, Tag = "Player" };
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var childHolder = child.AddComponent<Holder>();
        var holder = root.AddComponent<Holder>();
        holder.Inside = child;
        holder.InsideComponent = childHolder;
        holder.InsideTransform = child.Transform;
        holder.Outside = outsider;
        holder.OutsideComponent = outsideHolder;
        // One list with a child, an outside object, the root itself and a null, so that remapping
        // has to decide for each element and keep the order.
        holder.Objects = [child, outsider, root, null];
        holder.Record = new Item { Label = "record", Counts = [1, 2], Inner = new Item { Label = "inner" } };
        holder.Records = [new Item { Label = "first" }];
        holder.Numbers = [4, 5];
        holder.Table = new() { ["key"] = new Item { Label = "valued" } };
        holder.Asset = asset;
        holder.Point = new Vector3(1, 2, 3);
        holder.Slot = new Slot { Amount = 2, History = [7], Target = child };
        holder.Slots = [new Slot { History = [8], Target = outsider }];
        holder.Secret = 42;
        // Neither 7 nor the 9 below may reach a clone. Both differ from 0, so a wrongly copied
        // value would be seen.
        holder.Unauthored = 7;
        holder.Skipped = 9;
        holder.Enabled = false;
        return new Fixture { Root = root, Child = child, Outsider = outsider, Holder = holder, ChildHolder = childHolder, Asset = asset };
    }

    /// <summary>
    /// Each name selects a case of the switch in the test below. A name added here needs a case
    /// there, or its run checks nothing.
    /// </summary>
    public static TheoryData<string> ReferenceFields => ["Inside", "InsideComponent", "InsideTransform", "Outside", "OutsideComponent", "Asset", "Objects", "Slot"];

    [Theory]
    [MemberData(nameof(ReferenceFields))]
    public void Clone_RemapsReferencesInsideTheHierarchy_AndKeepsThoseOutside(string field)
    {
        using var host = new EngineHost();
        var f = MakeFixture();
        var clone = EngineObject.Instantiate(f.Root);
        var c = clone.GetComponent<Holder>()!;
        // The clone's child is found by name, since copies keep the names of their originals.
        var cloneChild = clone.Transform.Find("child")!.SceneObject;

        switch (field)
        {
            case "Inside":
                Assert.Same(cloneChild, c.Inside);
                break;
            case "InsideComponent":
                Assert.Same(cloneChild.GetComponent<Holder>(), c.InsideComponent);
                Assert.NotSame(f.ChildHolder, c.InsideComponent);
                break;
            case "InsideTransform":
                Assert.Same(cloneChild.Transform, c.InsideTransform);
                break;
            case "Outside":
                Assert.Same(f.Outsider, c.Outside);
                break;
            case "OutsideComponent":
                Assert.Same(f.Holder.OutsideComponent, c.OutsideComponent);
                break;
            case "Asset":
                Assert.Same(f.Asset, c.Asset);
                break;
            case "Objects":
                // The root in the original list becomes the clone itself, the child becomes the
                // cloned child, and the null keeps its place.
                Assert.Equal([cloneChild, f.Outsider, clone, null], c.Objects);
                break;
            case "Slot":
                // Remapping also reaches references held in a struct field and in an array of
                // structs.
                Assert.Same(cloneChild, c.Slot.Target);
                Assert.Same(f.Outsider, c.Slots[0].Target);
                break;
        }
    }

    [Fact]
    public void Clone_CopiesAuthoredValues_AndNeverSharesListsRecordsArraysOrTables()
    {
        using var host = new EngineHost();
        var f = MakeFixture();
        var clone = EngineObject.Instantiate(f.Root);
        var c = clone.GetComponent<Holder>()!;
        var o = f.Holder;

        Assert.NotSame(o, c);
        Assert.Equal(("root", 5, "Player"), (clone.Name, clone.Layer, clone.Tag));
        Assert.False(c.Enabled);
        Assert.Equal(new Vector3(1, 2, 3), c.Point);
        Assert.Equal(42, c.Secret);
        // The original holds 7 and 9. The clone has the defaults, since neither field is authored.
        Assert.Equal(0, c.Unauthored);
        Assert.Equal(0, c.Skipped);

        Assert.NotSame(o.Record, c.Record);
        Assert.NotSame(o.Record.Counts, c.Record.Counts);
        Assert.Equal([1, 2], c.Record.Counts);
        Assert.NotSame(o.Record.Inner, c.Record.Inner);
        Assert.Equal("inner", c.Record.Inner!.Label);
        Assert.NotSame(o.Records, c.Records);
        Assert.NotSame(o.Records[0], c.Records[0]);
        Assert.NotSame(o.Numbers, c.Numbers);
        Assert.NotSame(o.Table, c.Table);
        Assert.NotSame(o.Table["key"], c.Table["key"]);
        Assert.Equal(2, c.Slot.Amount);
        Assert.NotSame(o.Slot.History, c.Slot.History);
        Assert.NotSame(o.Slots[0].History, c.Slots[0].History);

        // Different references at the top could still hide something shared further down, so the
        // clone's containers and records are changed and the original's contents read again.
        c.Record.Counts.Add(3);
        c.Slot.History.Add(9);
        c.Slots[0].History.Add(9);
        c.Records[0].Label = "changed";
        c.Numbers[0] = 0;
        c.Table["key"].Label = "changed";
        c.Table["more"] = new Item();
        Assert.Equal([1, 2], o.Record.Counts);
        Assert.Equal("first", o.Records[0].Label);
        Assert.Equal([4, 5], o.Numbers);
        Assert.Equal([7], o.Slot.History);
        Assert.Equal([8], o.Slots[0].History);
        Assert.Equal("valued", o.Table["key"].Label);
        Assert.Single(o.Table);
    }

    [Fact]
    public void Clone_OfAComponent_ReturnsTheMatchingComponentOfTheClonedHierarchy()
    {
        using var host = new EngineHost();
        var f = MakeFixture();
        // Only the part from the child downward is cloned. No parent is passed, so the copy
        // becomes a root although its original has a parent.
        var cloneOfChildHolder = EngineObject.Instantiate(f.ChildHolder);
        Assert.NotSame(f.ChildHolder, cloneOfChildHolder);
        Assert.Equal("child", cloneOfChildHolder.SceneObject.Name);
        Assert.Null(cloneOfChildHolder.Transform.Parent);
    }

    [Fact]
    public void Template_IsNeverAwakened_ItsClonesAre_AndChangesToItReachLaterClones()
    {
        using var host = new EngineHost();
        host.BootInto(_ => { });
        // A detached object belongs to no scene, so adding the probe does not wake it.
        var root = SceneObject.CreateDetached("enemy");
        var holder = root.AddComponent<Holder>();
        Probe.Add(root, "enemy");
        holder.Secret = 1;
        var template = new Template(root);
        Assert.Empty(CallLog.Calls);
        Assert.False(root.ActiveInHierarchy);

        var first = EngineObject.Instantiate(template);
        // Writes to the template's own object after the first clone was made. The first must keep
        // 1, and the second must pick up 2.
        template.GetComponent<Holder>()!.Secret = 2;
        var second = EngineObject.Instantiate(template);

        Assert.Equal(1, first.GetComponent<Holder>()!.Secret);
        Assert.Equal(2, second.GetComponent<Holder>()!.Secret);
        Assert.True(first.ActiveInHierarchy);
        Assert.Same(Scenes.ActiveScene, first.Scene);
        Assert.Null(root.Scene);
        Assert.Equal(["enemy.Awake", "enemy.OnEnable", "enemy.Awake", "enemy.OnEnable"], CallLog.Calls);
        // Awake and OnEnable ran during Instantiate, but Start waits for the next frame, once for
        // each clone.
        host.Frame();
        Assert.Equal(2, CallLog.Only("Start").Count);
    }

    [Fact]
    public void Clone_IsPlacedAsAsked()
    {
        using var host = new EngineHost();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var original = new SceneObject("original");
        original.Transform.Position = new Vector3(1, 2, 3);
        var childOriginal = new SceneObject("child original");
        childOriginal.Transform.SetParent(parent.Transform);
        // With the parent at (10, 0, 0), this puts the child at (10, 1, 0) in the world.
        childOriginal.Transform.LocalPosition = new Vector3(0, 1, 0);
        childOriginal.Transform.LocalRotation = MathX.FromEuler(0, 90, 0);

        // Given only a parent, the clone keeps the original's position as a local one, so it moves
        // with the parent to (11, 2, 3) in the world.
        var underParent = EngineObject.Instantiate(original, parent.Transform);
        // A position passed in counts as a world position even with a parent; the local one
        // becomes (-5, 5, 5).
        var placed = EngineObject.Instantiate(original, new Vector3(5, 5, 5), MathX.FromEuler(0, 45, 0), parent.Transform);
        var ofChild = EngineObject.Instantiate(childOriginal);

        Assert.Equal(new Vector3(1, 2, 3), underParent.Transform.LocalPosition);
        Assert.Same(parent.Transform, underParent.Transform.Parent);
        Assert.Equal(new Vector3(5, 5, 5), placed.Transform.Position);
        Assert.Equal(45f, placed.Transform.EulerAngles.Y, 3);
        // A clone of a child, made a root, appears where the original is in the world.
        Assert.Null(ofChild.Transform.Parent);
        Assert.Equal(new Vector3(10, 1, 0), ofChild.Transform.Position);
        Assert.Equal(90f, ofChild.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void Instantiate_OfADestroyedObject_IsRefused()
    {
        using var host = new EngineHost();
        var obj = new SceneObject("gone");
        // Destroyed at once and not at the end of a frame, so the object is already gone when
        // Instantiate is called.
        EngineObject.DestroyImmediate(obj);
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(obj));
    }

    [Fact]
    public void DataAsset_IsSharedByEverythingThatReferencesIt_InstantiateMakesAPrivateCopy()
    {
        using var host = new EngineHost();
        // An asset referred to by another asset, to show that copying one does not copy the other.
        var other = new Stats { Name = "other" };
        var asset = new Stats { Name = "stats", Power = 3, Tags = ["fire"], Record = new Item { Label = "r", Counts = [1] }, Other = other };
        var user = new SceneObject("user").AddComponent<Holder>();
        user.Asset = asset;
        // Cloning the component copies its object, but the reference to the asset is carried over
        // as it is.
        var userClone = EngineObject.Instantiate(user);

        var copy = EngineObject.Instantiate(asset);
        copy.Power = 10;
        copy.Tags.Add("ice");
        copy.Record.Counts.Add(2);

        Assert.Same(asset, userClone.Asset);
        Assert.NotSame(asset, copy);
        Assert.Equal("stats", copy.Name);
        Assert.Equal("stats", copy.ClonedFromName);
        // The copy has its own list and record, but references to further assets stay shared.
        Assert.Same(other, copy.Other);
        Assert.Equal(3, asset.Power);
        Assert.Equal(["fire"], asset.Tags);
        Assert.Equal([1], asset.Record.Counts);
        Assert.Equal(["fire", "ice"], copy.Tags);
        // The copy counts as an object of its own, though it has the same name as the original.
        Assert.NotEqual(asset.InstanceId, copy.InstanceId);
    }
}
