/*
 * Checks how a layer mask field is read from scene JSON. Each case writes a scene with one object
 * into a content folder, boots it, then looks at the logged error texts and at the mask left on
 * the component. Accepted forms must log nothing, while mistaken ones must log one error and leave
 * the field as it was.
 */
namespace Quorvex.Engine.Tests;

using Quorvex.Engine.Physics;
using Quorvex.Engine.Tests.Content;

/// <summary>Holds a layer mask for the content cases.</summary>
public sealed class MaskHolder : Behaviour
{
    /// <summary>
    /// The default is non-zero on purpose of the checks: a rejected value leaves 1, while an empty
    /// list that was read gives 0.
    /// </summary>
    public LayerMask Solid = new(1);
}

public class LayerMaskContentTests
{
    // The fixture project's layers: Default 0, TransparentFX 1, Ignore Raycast 2, (3 unnamed), Water 4, UI 5, Characters 6.
    [Theory]
    [InlineData("\"Water\"", 1 << 4)]
    [InlineData("""["Characters", "Default"]""", (1 << 6) | 1)]
    [InlineData("[]", 0)]
    [InlineData("80", 80)]
    [InlineData("-1", -1)]
    [InlineData("4294967295", -1)]
    [InlineData("""{"Value": 64}""", 64)]
    public void Content_ReadsNamesNumbersAndTheRecordForm(string json, int expected)
    {
        using var folder = new ContentFolder();
        // With two dollar signs single braces are plain JSON and only the doubled ones substitute,
        // so each case supplies its own quotes.
        folder.Write("scenes/Main.scene.json", $$"""{"objects": [{"name": "A", "components": [{"type": "MaskHolder", "Solid": {{json}}}]}]}""");
        var (host, _) = folder.Boot();
        using (host)
        {
            Assert.Empty(folder.ErrorTexts);
            // 4294967295 has all 32 bits set, which is -1 as a signed int.
            Assert.Equal(expected, SceneQueries.At("A").GetComponent<MaskHolder>()!.Solid.Value);
        }
    }

    [Theory]
    [InlineData("\"Watr\"", "there is no layer named 'Watr' (did you mean 'Water'?)")]
    [InlineData("\"\"", "there is no layer named ''")]
    [InlineData("""["Water", 3]""", "the list holds")]
    [InlineData("""{"value": 64}""", "found the member 'value' (did you mean 'Value'?)")]
    [InlineData("1.5", "a 32-bit whole number")]
    [InlineData("true", "a layer mask is a layer name")]
    public void Content_Mistakes_AreErrorsAtTheField_AndTheFieldKeepsItsDefault(string json, string expected)
    {
        using var folder = new ContentFolder();
        folder.Write("scenes/Main.scene.json", $$"""{"objects": [{"name": "A", "components": [{"type": "MaskHolder", "Solid": {{json}}}]}]}""");
        var (host, _) = folder.Boot();
        using (host)
        {
            var error = Assert.Single(folder.ErrorTexts);
            // The prefix pins the error to file, object, component and field.
            Assert.StartsWith("scenes/Main.scene.json: A: MaskHolder.Solid: ", error);
            Assert.Contains(expected, error);
            Assert.Equal(1, SceneQueries.At("A").GetComponent<MaskHolder>()!.Solid.Value);
        }
    }
}
