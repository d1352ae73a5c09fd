/*
 * Drives the privacy panel by taps at fixed screen points and checks the consents it stores. A
 * test shows the screen, runs a frame, flips a toggle and confirms, then compares the answers held
 * by Analytics. The second test starts from stored answers and shows the screen twice, to check
 * that the new panel replaces the old one.
 */
using Quorvex.Engine.Services;
using Quorvex.Engine.Tests.UI;
using Quorvex.Engine.UI;

namespace Quorvex.Engine.Tests.Services;

public class PrivacyPanelTests
{
    // The panel is laid out on a 540 x 960 reference screen, centred: these are its controls in screen pixels.
    private const float AnalyticsX = 80f, AnalyticsY = 495f;
    private const float AdvertisingX = 80f, AdvertisingY = 420f;
    private const float ConfirmX = 270f, ConfirmY = 320f;

    [Fact]
    public void The_player_switches_consents_on_the_modal_panel_and_confirming_stores_them()
    {
        using var ui = new UIFixture();
        // This button fills the screen behind the panel, so a tap that slipped through would be
        // counted.
        var below = UIFixture.Add<Button>("Behind", UIFixture.MakeCanvas("Game").Transform, 0f, 0f, 540f, 960f);
        below.SceneObject.AddComponent<Image>();
        var pressedBelow = 0;
        below.OnClick.AddListener(() => pressedBelow++);

        Analytics.ShowPrivacyScreen();
        var panel = Assert.IsType<PrivacyPanel>(Analytics.PrivacyScreen);
        ui.Frame();
        Assert.NotNull(panel.Open);
        Assert.False(panel.AnalyticsToggle!.IsOn);
        Assert.False(panel.AdvertisingToggle!.IsOn);

        ui.Tap(AnalyticsX, AnalyticsY);
        Assert.True(panel.AnalyticsToggle!.IsOn);
        ui.Tap(ConfirmX, ConfirmY);
        ui.Frame();

        Assert.Null(panel.Open);
        Assert.Equal(0, pressedBelow);
        Assert.Equal(new Consents(ConsentAnswer.Granted, ConsentAnswer.Declined), Analytics.Consents);
        // The default of -1 tells an answer never stored from a declined one, which is 0.
        Assert.Equal(1, Preferences.GetInt(Analytics.AnalyticsConsentKey, -1));
        Assert.Equal(0, Preferences.GetInt(Analytics.AdvertisingConsentKey, -1));

        // The same point now reaches the button behind, which shows that the earlier count of 0
        // came from the panel blocking taps.
        ui.Tap(ConfirmX, ConfirmY);
        Assert.Equal(1, pressedBelow);
    }

    [Fact]
    public void Opening_again_shows_the_stored_answers_and_replaces_an_open_panel()
    {
        using var ui = new UIFixture();
        Analytics.StoreConsents(new Consents(ConsentAnswer.Declined, ConsentAnswer.Granted));
        Analytics.ShowPrivacyScreen();
        ui.Frame();
        var panel = (PrivacyPanel)Analytics.PrivacyScreen;
        var first = panel.Open;
        Analytics.ShowPrivacyScreen();
        ui.Frame();
        Assert.False(first.IsAlive());
        Assert.NotNull(panel.Open);
        Assert.False(panel.AnalyticsToggle!.IsOn);
        Assert.True(panel.AdvertisingToggle!.IsOn);

        // Advertising starts switched on, so this tap turns it off and the result is Declined.
        ui.Tap(AdvertisingX, AdvertisingY);
        ui.Tap(ConfirmX, ConfirmY);
        Assert.Equal(new Consents(ConsentAnswer.Declined, ConsentAnswer.Declined), Analytics.Consents);
    }
}
