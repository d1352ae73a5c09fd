/*
 * Builds the fixed scene that the render benchmarks draw, and holds the picture size they share.
 * Build is registered as a code scene and runs when the engine boots into it, creating the sky,
 * camera, light, shapes, cones and particles in turn. Nothing in it is random in the layout, so
 * each build places the same objects in the same spots. Changing counts, materials or sizes
 * changes the measured work and makes older figures incomparable.
 */
using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Quorvex.Bench;

/// <summary>The measured scene: 500 lit renderers, 10 transparent cones and about 200 particles, one light, a sky.</summary>
internal static class RenderBenchScene
{
    public const int Width = 540;
    public const int Height = 960;

    public static void Build()
    {
        var sky = new Material("Sky");
        RenderSettings.Skybox = sky;
        RenderSettings.Fog = true;

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 14f, -16f);
        camera.Transform.EulerAngles = new Vector3(38f, 0f, 0f);
        camera.AddComponent<Camera>().FarClipPlane = 200f;

        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<Light>();

        string[] shapes = ["cube", "sphere", "cylinder", "capsule", "cone"];
        var materials = new[] { new Material("Lit") { Color = new Color(0.9f, 0.5f, 0.3f) }, new Material("Lit") { Color = new Color(0.3f, 0.7f, 0.4f) }, new Material("Lit") { Color = new Color(0.4f, 0.5f, 0.9f) } };
        for (var i = 0; i < 500; i++)
        {
            var obj = new SceneObject("Shape " + i);
            // 25 columns and 20 rows spaced 1.3 apart: x runs from -15.6 to 15.6 and z from -7.8
            // to 16.9.
            obj.Transform.Position = new Vector3(((i % 25) - 12) * 1.3f, 0.5f, ((i / 25) - 6) * 1.3f);
            obj.Transform.EulerAngles = new Vector3(0f, i * 17f, 0f);
            obj.Transform.LocalScale = new Vector3(0.8f);
            var renderer = obj.AddComponent<MeshRenderer>();
            // Five shapes against three materials repeat only every 15 objects, so every pairing
            // occurs and neighbours in a row differ in both. Object 7 is a cylinder with the
            // second material.
            renderer.Mesh = Primitives.Get(shapes[i % shapes.Length]);
            // All 500 renderers share three material instances instead of owning one each.
            renderer.SharedMaterial = materials[i % materials.Length];
        }

        var coneMaterial = new Material("Transparent");
        // The alpha of 0.35 makes the cones see-through; all ten share this one material.
        coneMaterial.SetColor("_BaseColor", new Color(1f, 0.9f, 0.2f, 0.35f));
        for (var i = 0; i < 10; i++)
        {
            var cone = new SceneObject("Vision cone " + i);
            cone.Transform.Position = new Vector3((i - 5) * 2.5f, 1.2f, 2f);
            cone.Transform.LocalScale = new Vector3(3f, 0.3f, 3f);
            var renderer = cone.AddComponent<MeshRenderer>();
            renderer.Mesh = Primitives.Get("cone");
            renderer.SharedMaterial = coneMaterial;
        }

        var particles = new SceneObject("Sparks");
        // Kept inactive until the settings below are complete, so the system does not start with
        // its default values. The matching SetActive(true) must stay last.
        particles.SetActive(false);
        particles.Transform.Position = new Vector3(0f, 1f, 0f);
        particles.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
        var system = particles.AddComponent<ParticleSystem>();
        // Equal minimum and maximum give every particle exactly 2 s. At 100 new particles a
        // second, the count levels off at about 200 after 2 s, or 120 frames at 60 a second.
        system.Main.StartLifetimeMin = system.Main.StartLifetimeMax = 2f;
        system.Main.StartSpeedMin = 2f;
        system.Main.StartSpeedMax = 4f;
        system.Main.StartSizeMin = 0.2f;
        system.Main.StartSizeMax = 0.4f;
        system.Main.GravityModifier = 0.3f;
        system.Main.SimulationSpace = ParticleSimulationSpace.World;
        system.Emission.RateOverTime = 100f;
        system.ColorOverLifetime.Enabled = true;
        // The end colour has alpha 0, so particles fade out over their life instead of vanishing
        // at full strength.
        system.ColorOverLifetime.Color = new MinMaxGradient(new Gradient(new Color(1f, 0.8f, 0.2f), new Color(1f, 0.2f, 0.1f, 0f)));
        particles.SetActive(true);
    }
}
