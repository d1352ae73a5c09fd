namespace Quorvex.Engine.Services;

/// <summary>What the player has said to one kind of data use.</summary>
public enum ConsentAnswer
{
    NotAsked,
    Granted,
    Declined,
}

/// <summary>The player's consents, as stored in the preferences.</summary>
public readonly record struct Consents(ConsentAnswer Analytics, ConsentAnswer Advertising);

/// <summary>
/// The privacy screen: a modal panel that shows the current consents, lets the player change them and
/// reports the answer once, when the player confirms. The UI toolkit provides the panel; tests provide
/// their own.
/// </summary>
public interface IPrivacyScreen
{
    void Show(Consents current, Action<Consents> answered);
}
