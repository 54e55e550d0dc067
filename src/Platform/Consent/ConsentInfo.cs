using Engine;

namespace Platform.Consent;

/// <summary>Whether the parent must be asked before ads are requested: the one fact the consent service decides
/// from where the device is. On the desktop it is the deployment setting "consent.status": "required", "unknown",
/// and otherwise not required.</summary>
public enum ConsentRequirement { Unknown, NotRequired, Required }

public enum ConsentState { Unknown, NotRequired, Required, Obtained }

public enum PrivacyOptionsRequirement { Unknown, NotRequired, Required }

/// <summary>What the parent chose on the consent form.</summary>
public enum ConsentChoice { None, AcceptAll, NecessaryOnly }

/// <summary>What the app tells the consent service with an update.</summary>
public sealed record ConsentQuery(bool UnderAgeOfConsent = false);

public sealed record ConsentError(int Code, string Message)
{
    public override string ToString() => $"{Message} (code {Code})";
}

/// <summary>
/// Stand-in for the consent-management service: the consent state, updated on request, and the two forms it draws
/// over the app. The requirement comes from "consent.status"; the parent's choice is kept in the stored settings, as
/// the service keeps it on the device, so a parent who answered is not asked again. Every answer reaches the app on
/// the main thread, through <see cref="World.MainThread"/>.
/// </summary>
public sealed class ConsentInfo
{
    public const string StatusKey = "consent.status", FailureKey = "consent.failure";
    public const string ChoiceKey = "Consent.Choice";
    public const string FormCanvasName = ConsentForm.CanvasName;

    readonly World world;
    ConsentForm? form;

    ConsentInfo(World world)
    {
        this.world = world;
        Requirement = world.Deployment.Get(StatusKey).Trim().ToLowerInvariant() switch
        {
            "required" => ConsentRequirement.Required,
            "unknown" => ConsentRequirement.Unknown,
            _ => ConsentRequirement.NotRequired, // as for most of the world: no form, ads may be requested
        };
        Failure = world.Deployment.Get(FailureKey).Trim().ToLowerInvariant();
    }

    public static ConsentInfo Of(World world) => world.Extension(static w => new ConsentInfo(w));

    /// <summary>What an update will find; tests and scripts set it.</summary>
    public ConsentRequirement Requirement { get; set; }

    /// <summary>"update" makes updates fail, "form" makes forms fail to load; anything else fails nothing.</summary>
    public string Failure { get; set; }

    /// <summary>True once an update has answered without an error.</summary>
    public bool IsUpdated { get; private set; }

    public int Updates { get; private set; }

    public ConsentQuery? LastQuery { get; private set; }

    public ConsentChoice Choice => world.Settings.GetString(ChoiceKey, "") switch
    {
        "accept-all" => ConsentChoice.AcceptAll,
        "necessary-only" => ConsentChoice.NecessaryOnly,
        _ => ConsentChoice.None,
    };

    /// <summary>Before the first update the stored answer counts, as the service reads its own cache.</summary>
    public ConsentState Status
    {
        get
        {
            if (!IsUpdated) return Choice != ConsentChoice.None ? ConsentState.Obtained : ConsentState.Unknown;
            return Requirement switch
            {
                ConsentRequirement.NotRequired => ConsentState.NotRequired,
                ConsentRequirement.Required => Choice != ConsentChoice.None ? ConsentState.Obtained : ConsentState.Required,
                _ => ConsentState.Unknown,
            };
        }
    }

    public bool CanRequestAds => Status is ConsentState.NotRequired or ConsentState.Obtained;

    public PrivacyOptionsRequirement PrivacyOptions => !IsUpdated ? PrivacyOptionsRequirement.Unknown : Requirement switch
    {
        ConsentRequirement.Required => PrivacyOptionsRequirement.Required,
        ConsentRequirement.NotRequired => PrivacyOptionsRequirement.NotRequired,
        _ => PrivacyOptionsRequirement.Unknown,
    };

    /// <summary>Which form is up: "consent", "privacy" or null.</summary>
    public string? ShowingForm => form is { IsOpen: true } ? form.Kind : null;

    /// <summary>Asks for the current state; <paramref name="answered"/> runs at the frame's end with an error or null.</summary>
    public void Update(ConsentQuery query, Action<ConsentError?> answered)
    {
        ArgumentNullException.ThrowIfNull(query);
        Updates++;
        LastQuery = query;
        world.Log.Info($"consent: update requested (under age of consent: {query.UnderAgeOfConsent})");
        bool fails = Failure == "update";
        Later(() =>
        {
            if (fails)
            {
                world.Log.Info("consent: update failed");
                answered(new ConsentError(2, "The consent information could not be updated."));
                return;
            }
            IsUpdated = true;
            world.Log.Info($"consent: updated, status {Status}, privacy options {PrivacyOptions}");
            answered(null);
        });
    }

    /// <summary>Shows the consent form when the parent still has to answer; otherwise dismissed at once.</summary>
    public void LoadAndShowFormIfRequired(Action<ConsentError?> dismissed)
    {
        if (!IsUpdated)
        {
            Later(() => dismissed(new ConsentError(3, "The consent information has not been updated.")));
            return;
        }
        if (Status != ConsentState.Required)
        {
            Later(() => dismissed(null));
            return;
        }
        Open("consent", dismissed);
    }

    /// <summary>Lets the parent change the answer; only where privacy options are required.</summary>
    public void ShowPrivacyOptionsForm(Action<ConsentError?> dismissed)
    {
        if (PrivacyOptions != PrivacyOptionsRequirement.Required)
        {
            Later(() => dismissed(new ConsentError(4, "Privacy options are not required here.")));
            return;
        }
        Open("privacy", dismissed);
    }

    /// <summary>Forgets the stored answer and the update, as the service's test reset does.</summary>
    public void Reset()
    {
        world.Settings.SetString(ChoiceKey, "");
        world.Settings.Save();
        IsUpdated = false;
        form?.Close();
        form = null;
    }

    /// <summary>The parent's answer on a form, as its buttons give it; tests may call it for a tap.</summary>
    public void Answer(ConsentChoice choice)
    {
        if (form is not { IsOpen: true } open) return;
        if (choice != ConsentChoice.None) Store(choice);
        open.Close();
        form = null;
        world.Log.Info($"consent: {open.Kind} form dismissed, choice {Choice}");
        Later(() => open.Dismissed(null));
    }

    void Open(string kind, Action<ConsentError?> dismissed)
    {
        if (Failure == "form")
        {
            Later(() => dismissed(new ConsentError(5, "The consent form could not be loaded.")));
            return;
        }
        if (form is { IsOpen: true })
        {
            Later(() => dismissed(new ConsentError(6, "A consent form is already showing.")));
            return;
        }
        world.Log.Info($"consent: {kind} form shown");
        form = ConsentForm.Show(world, this, kind, dismissed);
    }

    void Store(ConsentChoice choice)
    {
        world.Settings.SetString(ChoiceKey, choice == ConsentChoice.AcceptAll ? "accept-all" : "necessary-only");
        world.Settings.Save();
    }

    // Answers come on a later frame's main-thread drain, never inside the call that asked.
    void Later(Action action) => world.MainThread.Enqueue(action);
}
