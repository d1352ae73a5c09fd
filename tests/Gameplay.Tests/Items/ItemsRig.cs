using Quorvex.Engine;
using Quorvex.Engine.Physics;
using Quorvex.Gameplay.Tests.Perception;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Items;

/// <summary>A bar that writes what it is told into the journal.</summary>
public sealed class ProbeBar : Behaviour, kui_AttributeBarInterface
{
    [NotAuthored]
    public float Fraction = -1f;

    [NotAuthored]
    public bool Shown = true;

    public void SetValue(float v)
    {
        Fraction = v;
        Journal.Add($"bar.SetValue {v:0.###}");
    }

    public void SetActiveMe(bool v)
    {
        Shown = v;
        Journal.Add($"bar.SetActiveMe {v}");
    }
}

/// <summary>Characters with attributes, trigger volumes and bodies that enter them.</summary>
public static class ItemsRig
{
    public const int CharacterLayer = 8;
    public const int EnemyLayer = 9;

    /// <summary>An attribute on a bare object with a probe bar, created at once.</summary>
    public static (T Attribute, ProbeBar Bar) Attribute<T>(float value, float max, Action<T>? configure = null) where T : KAttributeAbstract, new()
    {
        var barObject = new SceneObject("Bar");
        var bar = barObject.AddComponent<ProbeBar>();
        var obj = new SceneObject(typeof(T).Name);
        obj.SetActive(false);
        var attribute = obj.AddComponent<T>();
        attribute.m_Value = value;
        attribute.m_MaxValue = max;
        attribute.m_BarUISceneObject = barObject;
        configure?.Invoke(attribute);
        obj.SetActive(true);
        return (attribute, bar);
    }

    /// <summary>
    /// A full character: hub with die and revive abilities, fake input, a health of 100 with a probe bar, a
    /// sensor manager child with one sensor, an object hidden at death, and a body that trigger volumes notice.
    /// </summary>
    public sealed class Dummy
    {
        public required KLocomotion Hub;
        public required KHealthAttribute Health;
        public required ProbeBar Bar;
        public required KSensorManager Sensors;
        public required SceneObject Hidden;
        public required FakeInput Input;
    }

    public static Dummy Character(EngineHost host, Vector3 position, bool withHub = true, bool withDie = true, bool withSensors = true, bool withInput = true, int layer = CharacterLayer)
    {
        var builder = new CharacterBuilder("Dummy");
        builder.Root.Layer = layer;
        builder.Root.Transform.Position = position;
        builder.Root.AddComponent<RecordingMover>();
        if (withInput)
        {
            builder.WithFakeInput();
        }
        builder.WithDriver();
        if (withHub)
        {
            builder.WithHub(h => h.m_LstAbility = withDie ? [new KDieAbility { Name = "Die" }, new KReviveAbility { Name = "Revive" }] : []);
        }
        var body = builder.Root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        builder.Root.AddComponent<CapsuleCollider>();
        var target = builder.Root.AddComponent<KSensorTarget>();
        target.mHost = builder.Root.Transform;
        KSensorManager? manager = null;
        if (withSensors)
        {
            var sensors = new SceneObject("Sensors");
            sensors.Transform.SetParent(builder.Root.Transform, keepWorldPlacement: false);
            var probe = new SceneObject("Probe");
            probe.Transform.SetParent(sensors.Transform, keepWorldPlacement: false);
            probe.AddComponent<ProbeSensor>();
            manager = sensors.AddComponent<KSensorManager>();
        }
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(builder.Root.Transform, keepWorldPlacement: false);
        var barObject = new SceneObject("Bar");
        var bar = barObject.AddComponent<ProbeBar>();
        var health = builder.Root.AddComponent<KHealthAttribute>();
        health.m_BarUISceneObject = barObject;
        health.m_ObjDisableWhenDieArr = [hidden];
        builder.Root.AddComponent<KManaAttribute>().m_BarUISceneObject = barObject;
        builder.Root.SetActive(true);
        host.Frames(2);
        Journal.Clear();
        return new Dummy
        {
            Hub = builder.Root.GetComponent<KLocomotion>()!,
            Health = health,
            Bar = bar,
            Sensors = manager!,
            Hidden = hidden,
            Input = builder.Root.GetComponent<FakeInput>()!,
        };
    }

    /// <summary>A kinematic body with a small sphere at <paramref name="position"/>.</summary>
    public static SceneObject Body(string name, Vector3 position, int layer = CharacterLayer)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        obj.AddComponent<Rigidbody>().IsKinematic = true;
        obj.AddComponent<SphereCollider>().Radius = 0.25f;
        return obj;
    }

    /// <summary>
    /// A trigger box at <paramref name="position"/> (in the world, under <paramref name="parent"/> when given) carrying
    /// <typeparamref name="T"/>, created at once; named after its type unless <paramref name="name"/> is given.
    /// </summary>
    public static T Zone<T>(Vector3 position, Vector3 size, Action<T>? configure = null, int layer = 0, string? name = null, Vector3? euler = null, SceneObject? parent = null)
        where T : Behaviour, new()
    {
        var obj = new SceneObject(name ?? typeof(T).Name) { Layer = layer };
        obj.SetActive(false);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent.Transform, false);
        }
        obj.Transform.Position = position;
        obj.Transform.LocalEulerAngles = euler ?? Vector3.Zero;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        var component = obj.AddComponent<T>();
        configure?.Invoke(component);
        obj.SetActive(true);
        return component;
    }

    /// <summary>Runs frames until game time reaches <paramref name="seconds"/>.</summary>
    public static void RunTo(EngineHost host, float seconds)
    {
        while (host.Engine.Time.Seconds < seconds - 1e-6)
        {
            host.Frame();
        }
    }
}
