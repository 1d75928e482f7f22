using Lifeline.Engine;

namespace Lifeline.Game.Services;

/// <summary>
/// Asks for the player's advertising consent when the remote setting allows it, shows the consent form where one is
/// required, and starts the second ad network once advertisements may be requested. With the built-in settings it
/// asks nothing. The game-wide controller watches <see cref="Status"/> on its own.
/// </summary>
public sealed class ConsentManager : Component
{
    public static ConsentManager? Instance { get; private set; }

    private ConsentStandIn? _service;

    /// <summary>The consent service in use (tests set its answers).</summary>
    public ConsentStandIn Service => _service ??= new ConsentStandIn(GetComponent<AdSdkPump>() ?? GameObject.AddComponent<AdSdkPump>());

    public ConsentStatus Status => Service.Status;

    /// <summary>True once the second ad network has been started after consent.</summary>
    public bool NetworkInitialized { get; private set; }

    protected override void OnCreate()
    {
        Instance = this;
        _ = Service;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStart() => AskForConsent();

    public void AskForConsent()
    {
        if (!CloudServices.showNewConsent) return;
        Log.Info("AskForConsent--------------------------");
        Service.RequestConsentInfoUpdate(tagForUnderAgeOfConsent: false, updateError =>
        {
            if (updateError != null)
            {
                Log.Error("consent information could not be updated: " + updateError);
                return;
            }
            Service.LoadAndShowConsentFormIfRequired(formError =>
            {
                if (formError != null)
                {
                    Log.Error("the consent form reported: " + formError);
                    return;
                }
                if (Service.CanRequestAds) NetworkInitialized = true;
            });
        });
    }
}
