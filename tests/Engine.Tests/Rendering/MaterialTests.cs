/*
 * Checks how materials resolve shaders and property names, and how their values are shared, copied
 * and overridden. Unknown names are logged and never thrown; whether the material then turns into
 * a placeholder depends on where the name came from. Tests that read the log without a scene add a
 * MemoryLogSink to the shared Log first and remove it in a finally block, so that a failure does
 * not leave it behind for other tests. The later tests cover the three ways to vary a material: a
 * renderer's private copy, a property block and an instantiated copy.
 */
using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.Tests.Rendering;

public class MaterialTests
{
    /// <summary>
    /// Shader names ignore case, and _Color and _BaseColor are both accepted, as are _MainTex and
    /// _BaseMap. The sky shader has its own colour names and shares none with the others here.
    /// </summary>
    [Theory]
    [InlineData("Lit", "_Color", true)]
    [InlineData("lit", "_BaseColor", true)]
    [InlineData("Transparent", "_BaseColor", true)]
    [InlineData("Unlit", "_MainTex", true)]
    [InlineData("Unlit", "_BaseMap", true)]
    [InlineData("Sky", "_SkyColor1", true)]
    [InlineData("Sky", "_SkyColor3", true)]
    [InlineData("Sky", "_Color", false)]
    [InlineData("Lit", "_SkyColor2", false)]
    public void HasProperty_FollowsTheShader(string shader, string property, bool expected)
    {
        Assert.Equal(expected, new Material(shader).HasProperty(property));
    }

    [Fact]
    public void ColourAliases_ShareOneValue()
    {
        var material = new Material("Transparent");
        // Written under one alias and read back through the other and through the Color property,
        // so all three must lead to the same stored value.
        material.SetColor("_BaseColor", Color.Blue);
        Assert.Equal(Color.Blue, material.GetColor("_Color"));
        Assert.Equal(Color.Blue, material.Color);
    }

    [Fact]
    public void UnknownShader_LogsAndDrawsAsThePlaceholder()
    {
        var sink = new MemoryLogSink();
        // Added before the material is made, because the unknown shader is logged during
        // construction or when IsPlaceholder is first read.
        Log.AddSink(sink);
        try
        {
            var material = new Material("Glossy", "Shiny");
            Assert.True(material.IsPlaceholder);
            Assert.Equal(ShaderKind.Placeholder, material.ResolvedShader.Kind);
            Assert.True(sink.Contains("Material 'Shiny' uses the unknown shader 'Glossy'"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void UnknownProperty_AtRunTime_LogsOnceAndChangesNothing()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var material = new Material("Lit", "Ground");
            material.SetColor("_Tint", Color.Red);
            // The second call repeats the same mistake on purpose: one log entry is expected for
            // both, so that code setting a colour each frame does not flood the log.
            material.SetColor("_Tint", Color.Red);
            Assert.Single(sink.Entries, e => e.Message.Contains("has no colour property '_Tint'"));
            Assert.Equal(Color.White, material.Color);
            // Unlike an unknown name in authored data, a wrong name at run time leaves the
            // material as it was.
            Assert.False(material.IsPlaceholder);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void UnknownProperty_InAuthoredData_MakesThePlaceholder()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var material = new Material { Shader = "Sky", Colors = [new MaterialColor { Name = "_SkyColor1", Value = Color.Blue }, new MaterialColor { Name = "_SkyColour2" }] };
            // The authored colours are checked and applied in OnLoaded, so the test must call it
            // after filling the list. One unknown name is enough to turn the whole material into a
            // placeholder, even though the other entry is valid.
            material.OnLoaded();
            Assert.True(material.IsPlaceholder);
            Assert.True(sink.Contains("has no colour property '_SkyColour2'"));

            var good = new Material { Shader = "Sky", Colors = [new MaterialColor { Name = "_SkyColor1", Value = Color.Blue }] };
            good.OnLoaded();
            Assert.Equal(Color.Blue, good.GetColor("_SkyColor1"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void RendererMaterial_IsAPrivateCopy_MadeOnce()
    {
        using var scene = new RenderTestScene();
        var shared = new Material("Lit") { Color = Color.White };
        var a = RenderTestScene.MakeShape("a", Vector3.Zero, shared);
        var b = RenderTestScene.MakeShape("b", Vector3.Zero, shared);
        // Reading Material makes the copy and installs it in the renderer, which is why
        // SharedMaterial then returns the copy too. Renderer b still holds the shared material.
        var own = a.Material!;
        own.Color = Color.Red;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        // The copy starts from the material's run-time values, not only its authored ones.
        shared.Color = Color.Green;
        Assert.Equal(Color.Green, b.Material!.Color);
    }

    [Fact]
    public void PropertyBlock_OverridesOnlyItsRenderer_AndReadsBack()
    {
        using var scene = new RenderTestScene();
        RenderTestScene.MakeCamera("Camera", Vector3.Zero);
        var shared = new Material("Transparent") { Color = Color.White };
        var tinted = RenderTestScene.MakeShape("tinted", new Vector3(-1, 0, 5), shared);
        RenderTestScene.MakeShape("plain", new Vector3(1, 0, 5), shared);
        var block = new MaterialPropertyBlock();
        block.SetColor("_BaseColor", Color.Red);
        tinted.SetPropertyBlock(block);
        // Changed after the block was handed over. The frame must still show red, so the renderer
        // has to keep its own copy of the values.
        block.SetColor("_BaseColor", Color.Blue);
        scene.Frame();

        var items = Assert.Single(scene.Views).Transparent;
        Assert.Equal(Color.Red, items.Single(i => i.Renderer.Name == "tinted").Color);
        Assert.Equal(Color.White, items.Single(i => i.Renderer.Name == "plain").Color);
        var readBack = new MaterialPropertyBlock();
        tinted.GetPropertyBlock(readBack);
        Assert.Equal(Color.Red, readBack.GetColor("_BaseColor"));
        // A block knows the names it was given and does not resolve aliases; _BaseColor still
        // overrides the material's colour when drawn.
        Assert.False(readBack.HasColor("_Color"));
    }

    [Fact]
    public void InstantiatedMaterial_KeepsRunTimeValues()
    {
        using var scene = new RenderTestScene();
        var original = new Material("Unlit") { Color = Color.Yellow };
        var copy = EngineObject.Instantiate(original);
        Assert.Equal(Color.Yellow, copy.Color);
        // Changing the copy must not reach the original, so the run-time values are copied and not
        // shared.
        copy.Color = Color.Black;
        Assert.Equal(Color.Yellow, original.Color);
    }
}
