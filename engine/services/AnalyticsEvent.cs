namespace Quorvex.Engine.Services;

/// <summary>An event handed to the analytics service, as recorded.</summary>
public abstract record AnalyticsEvent
{
    /// <summary>The event's name in the JSON-lines file.</summary>
    public abstract string Name { get; }
}

public sealed record GameStartedEvent(int Level) : AnalyticsEvent
{
    public override string Name => "game_started";
}

public sealed record GameFinishedEvent(bool Completed, float Score, int Level) : AnalyticsEvent
{
    public override string Name => "game_finished";
}

public sealed record CurrencyGivenEvent(string Currency, int Amount, string ItemType, string ItemId) : AnalyticsEvent
{
    public override string Name => "currency_given";
}
