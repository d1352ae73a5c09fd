using Quorvex.Engine;
using Quorvex.Engine.Animation;
using Quorvex.Engine.Physics;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Abilities;

/// <summary>A body mover whose ground contact and height the test sets; it records the height calls.</summary>
public sealed class SwitchMover : KCharacterControllerBase
{
    [NotAuthored]
    public bool Grounded = true;

    [NotAuthored]
    public float Height = 2f;

    [NotAuthored]
    public List<Vector3> Moves = [];

    public override void SetHeight(float _height) => Height = _height;

    public override void RestoreHeight() => Height = 2f;

    public override float GetHeight() => Height;

    public override bool IsGrounded() => Grounded;

    public override Vector3 GetVelocity() => Moves.Count == 0 ? Vector3.Zero : Moves[^1];

    public override void SetPosition(Vector3 _pos) => m_Trans.Position = _pos;

    public override void Move(float _x, float _y, float _z) => Moves.Add(new Vector3(_x, _y, _z));
}

/// <summary>Characters with real abilities, on a switch mover or on the engine capsule over a ground box.</summary>
public static class AbilityRig
{
    public const int CharacterLayer = 8;

    public static KAnimationLocomotion Driver(KLocomotion hub) => hub.m_Animation!;

    public static Animator Animator(KLocomotion hub) => hub.m_Animation!.m_Animator!;

    public static int Index(KLocomotion hub) => Animator(hub).GetInt("AbilityIndex");

    public static int IntData(KLocomotion hub) => Animator(hub).GetInt("AbilityIntData");

    /// <summary>Whether the change trigger was set since the last call; it is cleared for the next look.</summary>
    public static bool TakeChange(KLocomotion hub)
    {
        var set = Animator(hub).GetBool("AbilityChange");
        Animator(hub).ResetTrigger("AbilityChange");
        return set;
    }

    public static void Ground(float topY = 0f, float size = 40f)
    {
        var obj = new SceneObject("Ground");
        obj.Transform.Position = new Vector3(0f, topY - 0.5f, 0f);
        obj.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
    }

    public static void Box(string name, Vector3 center, Vector3 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = center;
        obj.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>A character on the switch mover carrying these ability assets (copied by the hub).</summary>
    public static (KLocomotion Hub, SwitchMover Mover, FakeInput Input) OnSwitch(EngineHost host, Action<KLocomotion>? configure, params KAbilityBase[] abilities)
    {
        var builder = new CharacterBuilder();
        builder.Root.AddComponent<SwitchMover>();
        builder.WithFakeInput().WithDriver().WithHub(h =>
        {
            h.m_LstAbility = [.. abilities];
            configure?.Invoke(h);
        });
        var hub = builder.Start(host);
        return (hub, hub.GetComponent<SwitchMover>()!, hub.GetComponent<FakeInput>()!);
    }

    /// <summary>A character on the engine capsule (height 2, centre 1) standing at <paramref name="position"/>.</summary>
    public static (KLocomotion Hub, FakeInput Input) OnCapsule(EngineHost host, Vector3 position, Action<KLocomotion>? configure, params KAbilityBase[] abilities)
    {
        var builder = new CharacterBuilder();
        builder.Root.Layer = CharacterLayer;
        builder.Root.Transform.Position = position;
        builder.WithEngineMover().WithFakeInput().WithDriver().WithHub(h =>
        {
            h.m_SolidLayer = 1;
            h.m_LstAbility = [.. abilities];
            configure?.Invoke(h);
        });
        var hub = builder.Start(host);
        return (hub, hub.GetComponent<FakeInput>()!);
    }

    public static T Ability<T>(KLocomotion hub) where T : KAbilityBase => hub.GetAbility<T>()!;
}
