using Engine;

namespace Platform.MobileServices;

public enum ConsentStatus { Unknown, Granted, Revoked }

/// <summary>
/// The package's advertising side as far as consent goes: whether ads may be personalised. The answer is kept in the
/// stored settings, as the package keeps it on the device, so a revocation holds on the next launch.
/// </summary>
public sealed class Advertising
{
    public const string ConsentKey = "MobileServices.DataPrivacyConsent";

    readonly World world;

    internal Advertising(World world) => this.world = world;

    public ConsentStatus DataPrivacyConsent => world.Settings.GetString(ConsentKey, "") switch
    {
        "granted" => ConsentStatus.Granted,
        "revoked" => ConsentStatus.Revoked,
        _ => ConsentStatus.Unknown,
    };

    /// <summary>True when ads must be requested without personalisation (no consent, or consent withdrawn).</summary>
    public bool NonPersonalizedAds => DataPrivacyConsent != ConsentStatus.Granted;

    /// <summary>How many revocations this run asked for.</summary>
    public int Revocations { get; private set; }

    public void GrantDataPrivacyConsent() => Store("granted");

    /// <summary>Ads from now on are requested without personalisation.</summary>
    public void RevokeDataPrivacyConsent()
    {
        Revocations++;
        Store("revoked");
        world.Log.Info("mobile services: ad data-privacy consent revoked; ads are not personalised");
    }

    void Store(string value)
    {
        world.Settings.SetString(ConsentKey, value);
        world.Settings.Save();
    }
}
