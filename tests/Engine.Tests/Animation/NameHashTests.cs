/*
 * Pins NameHash.Of to fixed values and checks that a character's parameter names do not collide.
 * The expected numbers are literals, so any change to the hash fails here even if it is consistent
 * within one run, which string.GetHashCode in modern .NET does not promise across processes.
 */
namespace Quorvex.Engine.Tests.Animation;

public class NameHashTests
{
    /// <summary>
    /// The rows with non-ASCII text also fix how characters outside ASCII enter the hash.
    /// </summary>
    [Theory]
    [InlineData("", -2128831035)]
    [InlineData("a", -468965076)]
    [InlineData("foobar", -1080231576)]
    [InlineData("AbilityIndex", -2034630777)]
    [InlineData("ForwardMovement", -2085556005)]
    [InlineData("Slot0ItemStateIndexChange", -521500133)]
    [InlineData("Idle", 1168775091)]
    [InlineData("Walk", 583849776)]
    [InlineData("Grüße", -1205703112)]
    [InlineData("🎵", 1289176157)]
    public void NameHash_GivesTheSameValueInEveryRun(string name, int expected) => Assert.Equal(expected, NameHash.Of(name));

    [Fact]
    public void NameHash_DistinguishesTheParameterNamesOfACharacter()
    {
        // Several names differ in one character, such as Slot0 and Slot1.
        string[] names =
        [
            "AbilityIndex", "ForwardMovement", "HorizontalMovement", "MovementSetID", "Moving", "AbilityChange",
            "AbilityIntData", "AbilityFloatData", "Slot0ItemStateIndexChange", "Slot1ItemStateIndexChange",
            "Slot0ItemStateIndex", "Slot1ItemStateIndex", "Slot0ItemID", "Slot1ItemID",
        ];
        Assert.Equal(names.Length, names.Select(NameHash.Of).Distinct().Count());
    }
}
