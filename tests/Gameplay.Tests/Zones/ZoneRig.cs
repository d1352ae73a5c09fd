using Quorvex.Engine;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Rendering;
using Quorvex.Gameplay.Tests.Levels;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Zones;

/// <summary>Marks a splash instance.</summary>
public sealed class SplashMark : Behaviour
{
}

/// <summary>
/// Level-object fixtures: a one-level run whose player carries a kinematic body, a capsule, an outline and a
/// carry stack of five slots; trigger volumes, path pieces and stacks.
/// </summary>
public static class ZoneRig
{
    public const int Slots = 5;

    /// <summary>A settled one-level run with the zone-ready player.</summary>
    public static LevelRig Level(Func<int, int>? enemiesAt = null)
    {
        LevelRig.s_PlayerTemplate = PlayerTemplate();
        var rig = new LevelRig(pairs: 1, maxLevel: 1, enemiesAt: enemiesAt);
        rig.Settle();
        return rig;
    }

    public static Template PlayerTemplate()
    {
        var template = LevelRig.PlayerTemplate();
        var root = template.Root;
        root.AddComponent<Rigidbody>().IsKinematic = true;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0f, 1f, 0f);
        var highlight = SceneObject.CreateDetached("Highlight");
        highlight.Transform.SetParent(root.Transform, false);
        highlight.AddComponent<Outline>();
        var carryObject = SceneObject.CreateDetached("Carry Stack");
        carryObject.Transform.SetParent(root.Transform, false);
        carryObject.Transform.LocalPosition = new Vector3(0f, 1.2f, -0.45f);
        var carry = carryObject.AddComponent<KStack3D>();
        carry.m_Template = PieceTemplate();
        carry.m_Count = Slots;
        carry.m_IsY = true;
        carry.m_ScaleWhenMove = new Vector3(0.4f);
        root.GetComponent<Con_Player>()!.m_StackObjectPick = carry;
        return template;
    }

    private static Template? s_piece;

    /// <summary>A piece: a unit-cube plank child (its mesh box is 1 × 1 × 1) and a switched-off box collider on the root.</summary>
    public static Template PieceTemplate()
    {
        if (s_piece is { IsDestroyed: false })
        {
            return s_piece;
        }
        var root = SceneObject.CreateDetached("Piece");
        var plank = SceneObject.CreateDetached("Plank");
        plank.Transform.SetParent(root.Transform, false);
        plank.AddComponent<MeshRenderer>().Mesh = Primitives.Get("cube");
        root.AddComponent<BoxCollider>().Enabled = false;
        return s_piece = new Template(root);
    }

    /// <summary>A live piece made from the piece template at <paramref name="position"/>.</summary>
    public static Transform Piece(string name, Vector3 position)
    {
        var obj = EngineObject.Instantiate(PieceTemplate(), position, Quaternion.Identity);
        obj.Name = name;
        return obj.Transform;
    }

    /// <summary>
    /// A stack of <paramref name="count"/> slots along <paramref name="axis"/> ("x", "y" or "z") at
    /// <paramref name="position"/>, holding <paramref name="pieces"/> pieces (an index in <paramref name="holes"/> left empty).
    /// </summary>
    public static KStack3D Stack(string name, Vector3 position, int count, string axis, int pieces = 0, int[]? holes = null, Action<KStack3D>? configure = null)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        obj.Transform.Position = position;
        var stack = obj.AddComponent<KStack3D>();
        stack.m_Template = PieceTemplate();
        stack.m_Count = count;
        stack.m_IsX = axis.Contains('x');
        stack.m_IsY = axis.Contains('y');
        stack.m_IsZ = axis.Contains('z');
        if (pieces > 0)
        {
            stack.m_TransArr = new Transform?[pieces];
            stack.m_ColliderArr = new Collider?[pieces];
            for (var i = 0; i < pieces; i++)
            {
                if (holes?.Contains(i) == true)
                {
                    continue;
                }
                var piece = Piece($"{name} piece {i}", position);
                piece.SetParent(obj.Transform, true);
                stack.m_TransArr[i] = piece;
                stack.m_ColliderArr[i] = piece.SceneObject.GetComponent<Collider>();
            }
        }
        configure?.Invoke(stack);
        obj.SetActive(true);
        return stack;
    }

    /// <summary>A named trigger box carrying <typeparamref name="T"/>, created at once.</summary>
    public static T Zone<T>(string name, Vector3 position, Vector3 size, Action<T>? configure = null, Vector3? euler = null, SceneObject? parent = null) where T : Behaviour, new()
        => Items.ItemsRig.Zone(position, size, configure, name: name, euler: euler, parent: parent);

    /// <summary>A splash template for the water.</summary>
    public static Template SplashTemplate()
    {
        var root = SceneObject.CreateDetached("Splash");
        root.AddComponent<SplashMark>();
        return new Template(root);
    }

    public static void Place(SceneObject obj, Vector3 position) => obj.Transform.Position = position;
}
