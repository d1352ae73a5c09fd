/*
 * Covers the setup helpers: angle correction in KLocoTool, the weapon sensor id, and the hub
 * methods that add or remove whole component sets. Bare supplies an active hub with an animated
 * model but none of those sets, and the setup tests then inspect which components appear, whether
 * their references are filled in, and what remains after removal.
 */
using Quorvex.Engine;
using Quorvex.Engine.Animation;
using Quorvex.Engine.Navigation;
using Quorvex.Engine.Physics;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Abilities;

public class SetupToolTests : GameplayTest
{
    /// <summary>
    /// The correction is a single turn of 360 and applies only beyond 180 either way: 190 becomes
    /// -170, both limits stay as they are, and 600 becomes 240, which is still out of range.
    /// </summary>
    [Theory]
    [InlineData(190f, -170f)]
    [InlineData(-190f, 170f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, -180f)]
    [InlineData(600f, 240f)]
    [InlineData(45f, 45f)]
    public void RoundAngle_CorrectsOnce(float angle, float expected)
    {
        Assert.Equal(expected, KLocoTool.RoundAngle(angle), 4);
        Assert.Equal(new Vector3(expected, 0f, expected), KLocoTool.RoundAngle(new Vector3(angle, 0f, angle)));
    }

    /// <summary>
    /// Ties the constant to the string hash, so changing the hash function or the name without the
    /// other fails here.
    /// </summary>
    [Fact]
    public void WeaponSensorId_IsTheHashOfItsName()
        => Assert.Equal("Weapon".Hash(), KLocoSetup.c_WeponSensorID);

    /// <summary>
    /// The Animator goes on the model before the root is activated, because the setup methods place
    /// KAnimationLocomotion on the object that holds it.
    /// </summary>
    private static KLocomotion Bare()
    {
        var builder = new CharacterBuilder();
        builder.Model.AddComponent<Animator>().Controller = Controllers.Locomotion();
        builder.WithHub();
        builder.Root.SetActive(true);
        return builder.Hub!;
    }

    [Fact]
    public void SetupNormal_AddsThePlayersSet_WhichWorksAtOnce_AndRemoveAllTakesItAway()
    {
        var hub = Bare();
        hub.SetupNormal_AddComponent();
        // The repeated call is deliberate: Assert.Single below fails if a second setup adds
        // duplicates.
        hub.SetupNormal_AddComponent();

        var go = hub.SceneObject;
        Assert.Single(go.GetComponents<KTouchInputGamepad>());
        Assert.Single(go.GetComponents<CharacterController>());
        // No frame has run since setup, so the reference must have been filled in by the setup
        // call itself.
        Assert.NotNull(go.GetComponent<KEngineCharacterController>()!.m_Controller);
        Assert.NotNull(hub.GetComponentInChildren<Animator>()!.SceneObject.GetComponent<KAnimationLocomotion>());

        hub.RemoveAllComponent();
        Assert.Null(go.GetComponent<KEngineCharacterController>());
        Assert.Null(go.GetComponent<KTouchInputGamepad>());
        Assert.Null(go.GetComponent<CharacterController>());
        Assert.Null(hub.GetComponentInChildren<KAnimationLocomotion>());
    }

    [Fact]
    public void SetupAI_AddsTheAISet_AndRemoveAllOnAPartialSetRemovesTheRest()
    {
        var hub = Bare();
        hub.SetupAIOrMouseClick_AddComponent();
        var go = hub.SceneObject;
        Assert.NotNull(go.GetComponent<NavigationAgent>());
        Assert.NotNull(go.GetComponent<KEngineNavAI_Controller>()!.m_Agent);
        Assert.NotNull(go.GetComponent<KAI_InputGamepad>()!.m_Navigation);
        Assert.NotNull(go.GetComponent<CharacterController>());

        // The AI set has no engine mover and no plain touch source: the rest goes, the AI source stays.
        Logged.Clear();
        hub.RemoveAllComponent();
        Assert.Null(go.GetComponent<CharacterController>());
        Assert.Null(hub.GetComponentInChildren<KAnimationLocomotion>());
        Assert.NotNull(go.GetComponent<KAI_InputGamepad>());
    }
}
