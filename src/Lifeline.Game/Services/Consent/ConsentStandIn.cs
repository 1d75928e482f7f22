using Lifeline.Engine;

namespace Lifeline.Game.Services;

/// <summary>What the consent service knows of the player's advertising consent.</summary>
public enum ConsentStatus
{
    Unknown = 0,
    Required = 1,
    NotRequired = 2,
    Obtained = 3,
}

/// <summary>
/// The desktop stand-in for the consent-management service. The status is unknown until an information update
/// completes; the update then says whether a form is required (<see cref="FormRequired"/>), and showing the form
/// obtains consent when the player dismisses it. There is no real form on the desktop: the stand-in answers on real
/// time, and tests switch its errors on.
/// </summary>
public sealed class ConsentStandIn
{
    private readonly Component _host;

    public ConsentStandIn(Component host) => _host = host;

    public ConsentStatus Status { get; private set; } = ConsentStatus.Unknown;

    /// <summary>Whether the update finds that the player must be asked (a region with consent rules).</summary>
    public bool FormRequired { get; set; }

    /// <summary>The error the next update reports, or null.</summary>
    public string? UpdateError { get; set; }

    /// <summary>The error the form reports when it is dismissed, or null.</summary>
    public string? FormError { get; set; }

    /// <summary>Real seconds an update or the form takes.</summary>
    public float AnswerSeconds { get; set; } = 0.3f;

    /// <summary>Information updates requested so far (tests check that none was made).</summary>
    public int UpdateRequests { get; private set; }

    /// <summary>The last request's under-age-of-consent flag.</summary>
    public bool TagForUnderAgeOfConsent { get; private set; }

    public bool CanRequestAds => Status is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    public void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<string?> done)
    {
        UpdateRequests++;
        TagForUnderAgeOfConsent = tagForUnderAgeOfConsent;
        Later(() =>
        {
            string? error = UpdateError;
            if (error == null) Status = FormRequired ? ConsentStatus.Required : ConsentStatus.NotRequired;
            done(error);
        });
    }

    /// <summary>Shows the form if the status requires one; <paramref name="dismissed"/> gets the form's error or null.</summary>
    public void LoadAndShowConsentFormIfRequired(Action<string?> dismissed)
    {
        Later(() =>
        {
            if (Status != ConsentStatus.Required)
            {
                dismissed(null);
                return;
            }
            string? error = FormError;
            if (error == null) Status = ConsentStatus.Obtained;
            dismissed(error);
        });
    }

    private void Later(Action action) => StandInClock.After(_host, AnswerSeconds, action, "consent stand-in");
}
