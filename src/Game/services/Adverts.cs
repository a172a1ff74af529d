namespace Velkoran.Game.Services;

public enum PrivacyOptionsRequirement { Unknown, NotRequired, Required }

/// <summary>
/// The advertising service as the advertising manager uses it: start, rewarded adverts by unit id and the
/// consent service. Answers come later, never inside the asking call, and on the main thread.
/// </summary>
public interface IAdvertService
{
    IConsentService Consent { get; }
    /// <summary>Asks for every notification to arrive on the main thread.</summary>
    void RaiseEventsOnMainThread();
    void Initialize(Action started);
    /// <summary>Loads a rewarded advert; <paramref name="done"/> gets the advert, or null and the error's text.</summary>
    void LoadRewarded(string unitId, Action<IRewardedAdvert?, string?> done);
}

/// <summary>One loaded rewarded advert; it can be shown once.</summary>
public interface IRewardedAdvert
{
    bool CanShow { get; }
    event Action? Opened;
    event Action? Closed;
    event Action<string>? FailedToShow;
    /// <summary>Shows the advert; <paramref name="earned"/> is called when the viewer has earned the reward, before the close.</summary>
    void Show(Action earned);
}

/// <summary>The consent form of the advertising service.</summary>
public interface IConsentService
{
    /// <summary>Starts the service's log lines.</summary>
    string ShortName { get; }
    bool CanRequestAds { get; }
    PrivacyOptionsRequirement PrivacyOptionsRequirement { get; }
    /// <summary>Refreshes what the service knows of the consent; <paramref name="done"/> gets null or the error's text.</summary>
    void Update(bool debugInEea, Action<string?> done);
    /// <summary>Shows the consent form when one is needed; <paramref name="dismissed"/> gets null or the error's text.</summary>
    void LoadAndShowFormIfRequired(Action<string?> dismissed);
    void ShowPrivacyOptionsForm(Action<string?> closed);
    /// <summary>Forgets the stored consent.</summary>
    void Reset();
}
