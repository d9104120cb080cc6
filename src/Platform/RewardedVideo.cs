using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Platform;

/// <summary>What an advertising network reports about one advert; written to the debug log as JSON.</summary>
public sealed record AdCallbackInfo(string PlacementId, string NetworkName, string AdId, double Revenue)
{
    public string ToJson() => JsonSerializer.Serialize(this, AdJson.Options);
}

internal static class AdJson
{
    // Chinese stays readable in the log instead of becoming escapes.
    public static readonly JsonSerializerOptions Options = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };
}

/// <summary>Why an advert could not be loaded or played.</summary>
public sealed record AdError(string PlacementId, string Code, string Message)
{
    public string ToJson() => JsonSerializer.Serialize(this, AdJson.Options);
}

/// <summary>Receives the answer to <see cref="IRewardedVideoNetwork.GetUserLocation"/>.</summary>
public interface IUserLocationListener
{
    /// <summary>One of the <see cref="UserLocation"/> codes.</summary>
    void DidGetUserLocation(int location);
}

/// <summary>Where the network believes the user is.</summary>
public static class UserLocation
{
    public const int Unknown = 0;
    public const int EuropeanUnion = 1;
    public const int Elsewhere = 2;
}

/// <summary>What the user agreed to about personal data.</summary>
public enum DataConsent { Unknown, Personalized, Nonpersonalized }

/// <summary>
/// An advertising network that shows rewarded videos: initialised with the app's credentials, it keeps the
/// placements it was given loaded by itself, says whether one is ready and shows it. What happens is reported
/// through the events, which a real network raises on a thread of its own: handlers must be safe for that.
/// </summary>
public interface IRewardedVideoNetwork
{
    void SetLogDebug(bool on);

    /// <summary>Asks where the user is; the answer arrives later on the listener.</summary>
    void GetUserLocation(IUserLocationListener listener);

    DataConsent Consent { get; }

    /// <summary>Asks the user for consent about personal data (for users in the European Union).</summary>
    void ShowConsentDialog();

    void Initialize(string appId, string appKey);

    /// <summary>From now on the network loads these placements by itself, again after each show or failure.</summary>
    void AddAutoLoadPlacements(IReadOnlyList<string> placementIds);

    bool IsReady(string placementId);

    /// <summary>Shows the loaded advert of the placement; <see cref="PlayFailed"/> when there is none.</summary>
    void Show(string placementId);

    event Action<string>? Loaded;
    event Action<AdError>? LoadFailed;
    event Action<AdCallbackInfo>? VideoStarted;
    event Action<AdCallbackInfo>? VideoEnded;
    event Action<AdError>? PlayFailed;
    event Action<AdCallbackInfo>? Clicked;
    event Action<AdCallbackInfo>? Rewarded;
    event Action<AdCallbackInfo>? Closed;
}
