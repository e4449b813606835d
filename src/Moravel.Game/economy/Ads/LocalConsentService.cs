namespace Moravel.Game.Economy.Ads;

/// <summary>What the consent service reports about the player's ad consent.</summary>
public enum ConsentStatus
{
    /// <summary>No status yet (the update failed or was never asked).</summary>
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}

/// <summary>How the local consent service answers (a developer switch; tests set it).</summary>
public enum ConsentMode
{
    /// <summary>No form is needed where the game runs (the default on the desktop).</summary>
    NotRequired,

    /// <summary>The consent form is shown and its answer (Accept or Decline) decides.</summary>
    AskForm,

    /// <summary>The update of the consent information fails.</summary>
    Error,

    /// <summary>The update succeeds but leaves the status undetermined.</summary>
    Undetermined,
}

/// <summary>
/// The consent service of our own that stands where a phone's consent SDK would: it updates the consent information,
/// shows the form when one is required and answers whether ads may be requested. Nothing leaves the machine.
/// </summary>
public sealed class LocalConsentService
{
    /// <summary>How the service answers; <see cref="ConsentMode.NotRequired"/> unless a switch asks otherwise.</summary>
    public ConsentMode mode = ConsentMode.NotRequired;

    public ConsentStatus Status { get; private set; }

    /// <summary>The player allowed ads to be requested (the form was accepted, or none was needed).</summary>
    public bool CanRequestAds { get; private set; }

    /// <summary>Updates the consent information; the answer is null or an error text.</summary>
    public string? RequestUpdate()
    {
        switch (mode)
        {
            case ConsentMode.Error:
                Status = ConsentStatus.Unknown;
                CanRequestAds = false;
                return "The consent information could not be updated (test switch).";
            case ConsentMode.Undetermined:
                Status = ConsentStatus.Unknown;
                CanRequestAds = false;
                return null;
            case ConsentMode.AskForm:
                if (Status != ConsentStatus.Obtained) Status = ConsentStatus.Required;
                return null;
            default:
                Status = ConsentStatus.NotRequired;
                CanRequestAds = true;
                return null;
        }
    }

    /// <summary>Whether the form has to be shown now.</summary>
    public bool FormRequired => Status == ConsentStatus.Required;

    /// <summary>The player's answer on the form.</summary>
    public void OnFormAnswered(bool accepted)
    {
        Status = ConsentStatus.Obtained;
        CanRequestAds = accepted;
    }
}
