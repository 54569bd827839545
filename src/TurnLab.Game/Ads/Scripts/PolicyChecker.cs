using TurnLab.Engine.Storage;

namespace TurnLab.Game.Ads.Scripts;

/// <summary>
/// A start-up gate that asks the personalised-adverts question, then starts the ad-mediation
/// service, runs that service's own consent dialog when it wants one, and loads the next scene.
/// It also reopens the question later (<see cref="ConsentButton"/>). Its answer is stored, but
/// the facade's <see cref="KestrixPlugin.CanShowPersonalizedAds"/> does not take it over.
/// </summary>
public sealed class PolicyChecker : Behaviour
{
    private const string MethodName = "OnPolicyCheckerClosed";
    private const string DocumentA = "https://turnlab.org/privacy/";
    private const string DocumentB = "https://turnlab.org/privacy/study/";
    private const string DocumentC = "https://turnlab.org/privacy/general/";
    private const string DocumentD = "https://turnlab.org/privacy/lab/";

    private static readonly (string Prefix, string Url)[] PolicyTable =
    [
        ("org.turnlab.", DocumentA),
        ("org.turnlab-research.", DocumentA),
        ("edu.turnlab.", DocumentB),
        ("com.turnlab.", DocumentC),
        ("lab.turnlab.", DocumentD),
    ];

    private static readonly string[] MediatedNetworks = ["AdMob", "EngineAds", "AppLovin", "Facebook", "IronSource"];

    [Serialized]
    internal bool testMode;

    private static PolicyChecker? instance;

    private Action<bool>? onClose;

    /// <summary>The last answer received through this component.</summary>
    public static bool CanShowPersonalizedAds { get; private set; } = true;

    private IConsentDialog? contestDialogClass;

    /// <summary>
    /// Whether this checker runs the start-up flow on its first frame. A checker made only to
    /// reopen the question (a run that did not start with one) leaves it off.
    /// </summary>
    [Serialized]
    internal bool askOnFirstFrame = true;

    private IAdMediation? mediation;
    private bool nextSceneLoaded;

    internal static PolicyChecker? Registered => EngineObject.IsAlive(instance) ? instance : null;

    /// <summary>
    /// Opens the question. Without a live checker one is made on its own object (kept across
    /// loads, no start-up flow) so the answer has somewhere to arrive.
    /// </summary>
    public static void ShowDialog(bool forceAsk, Action<bool>? onClose)
    {
        var checker = Registered ?? CreateForReopening();
        checker.onClose = onClose;
        checker.Dialog.ShowDialog(forceAsk, checker.testMode, GetPolicyUrl(), checker.SceneObject.Name, MethodName);
    }

    /// <summary>Whether the player is in the European Union, asked of the consent dialog.</summary>
    public static bool IsEuUser() => (Registered?.Dialog ?? PlatformServices.ConsentDialog).IsEuUser();

    public static string GetPolicyUrl()
    {
        var identifier = PlatformServices.Device.ApplicationIdentifier.ToLowerInvariant();
        foreach (var (prefix, url) in PolicyTable)
        {
            if (identifier.StartsWith(prefix, StringComparison.Ordinal))
            {
                return url;
            }
        }

        return DocumentC;
    }

    /// <summary>The dialog's answer, sent by name: "1" allowed, anything else not.</summary>
    public void OnPolicyCheckerClosed(string message)
    {
        Log.Info("OnClosed: " + message);
        if (onClose is null)
        {
            return;
        }

        CanShowPersonalizedAds = message == "1";
        KeyValueStore.Current.SetInt(KestrixSDKConstants.SAVE_KEY_CAN_SHOW_PERSONALIZED_ADS, CanShowPersonalizedAds ? 1 : 0);
        KeyValueStore.Current.Flush();
        onClose(CanShowPersonalizedAds);
    }

    internal static void ResetRegistration()
    {
        instance = null;
        CanShowPersonalizedAds = true;
    }

    protected override void OnFirstFrame()
    {
        if (!askOnFirstFrame)
        {
            return;
        }

        if (EngineObject.IsAlive(instance) && !ReferenceEquals(instance, this))
        {
            EngineObject.Destroy(this);
            return;
        }

        Register();
        ShowDialog(false, OnStartupAnswer);
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private static PolicyChecker CreateForReopening()
    {
        var obj = new SceneObject(nameof(PolicyChecker));
        var checker = obj.AddComponent<PolicyChecker>();
        checker.askOnFirstFrame = false;
        checker.Register();
        return checker;
    }

    private static string AsText(bool value) => value ? "True" : "False";

    private IConsentDialog Dialog => contestDialogClass ??= PlatformServices.ConsentDialog;

    private void Register()
    {
        CanShowPersonalizedAds = true;
        instance = this;
        SceneManager.KeepAcrossLoads(SceneObject);
        contestDialogClass = PlatformServices.ConsentDialog;
    }

    private void OnStartupAnswer(bool allowed)
    {
        Log.Info("On policy close: " + AsText(allowed));
        if (mediation is not null)
        {
            return;
        }

        mediation = PlatformServices.AdMediation;
        mediation.Initialized += OnMediationInitialized;
        mediation.Initialize(KestrixIDChecker.GetTokenByType(TokenType.Mopub_interstitial), MediatedNetworks, allowLegitimateInterest: false, logLevel: 0);
    }

    private void OnMediationInitialized()
    {
        var wanted = mediation!.ShouldShowConsentDialog;
        Log.Info("The ad SDK is initialised; its own consent dialog is wanted: " + AsText(wanted));
        if (!wanted)
        {
            LoadNextScene();
            return;
        }

        mediation.ConsentDialogLoaded += OnConsentDialogLoaded;
        mediation.ConsentDialogFailed += OnConsentDialogFailed;
        mediation.ConsentStatusChanged += OnConsentStatusChanged;
        mediation.LoadConsentDialog();
    }

    private void OnConsentDialogLoaded()
    {
        mediation!.ShowConsentDialog();
        Log.Info("ShowConsentDialog");
    }

    private void OnConsentDialogFailed(string error)
    {
        Log.Info("OnConsentDialogFailedEvent");
        LoadNextScene();
    }

    private void OnConsentStatusChanged()
    {
        Log.Info("OnConsentStatusChangedEvent");
        LoadNextScene();
    }

    // Once: a status change after a failure (or a second change) must not skip a scene.
    private void LoadNextScene()
    {
        if (nextSceneLoaded)
        {
            return;
        }

        nextSceneLoaded = true;
        var active = SceneManager.ActiveScene.BuildIndex;
        if (active < SceneManager.BuildSceneCount - 1)
        {
            SceneManager.LoadScene(active + 1);
        }
    }

    private void Unsubscribe()
    {
        if (mediation is null)
        {
            return;
        }

        mediation.Initialized -= OnMediationInitialized;
        mediation.ConsentDialogLoaded -= OnConsentDialogLoaded;
        mediation.ConsentDialogFailed -= OnConsentDialogFailed;
        mediation.ConsentStatusChanged -= OnConsentStatusChanged;
    }
}
