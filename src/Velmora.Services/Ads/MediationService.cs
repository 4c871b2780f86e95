/*
 * Starts the mediation SDK and tells the other ad code when it can be used. Startup loads the
 * configuration, initialises the SDK and sets the status that the banner and interstitial units
 * check before loading. The configuration stays in a field, where FullScreenPause reads
 * pauseGameSound. Later application pauses are passed on to the SDK.
 */
using Pelorin.Engine;
using Velmora.Core;
using Velmora.Sdk;

namespace Velmora.Ads;

/// <summary>The configuration asset "mediation". The application keys are settings.</summary>
[Serializable]
public sealed class MediationConfiguration
{
    public const string TAG = "MediationConfiguration";

    public string appKeyIos = "";
    public string appKeyAndroid = "";
    public bool consent;
    public bool validIntegration = true;
    public bool debugAdapters = true;
    public bool pauseGameSound = true;

    public string GetKey() => appKeyAndroid;
}

/// <summary>Starts the ad-mediation SDK from its configuration asset.</summary>
[InjectService(Package = "OvixMediation")]
[StartupService]
[ServiceConfiguration("mediation", typeof(MediationConfiguration))]
public sealed class MediationService : Component, IStartup, IStatefulService
{
    public const string TAG = nameof(MediationService);

    public static readonly string[] AdUnits = { "rewardedvideo", "interstitial", "offerwall", "banner" };

    public MediationConfiguration? configuration;
    public ServiceStatus ServiceStatus = ServiceStatus.None;

    private HouseAdSdk Sdk => HouseAdSdk.For(SceneObject.Runtime);

    public ServiceStatus GetStatus() => ServiceStatus;

    public void Startup()
    {
        configuration = ConfigurationService.Shared.GetConfiguration<MediationService, MediationConfiguration>();
        // Without a configuration there is no key to initialise with, so Init is skipped and units
        // that wait for Available keep waiting.
        if (configuration == null)
        {
            Development.Through("Missing configuration, Mediation initliazing is failed.", LogType.Error);
            ServiceStatus = ServiceStatus.Unvailable;
            return;
        }
        Sdk.SetConsent(true);
        if (configuration.debugAdapters) Sdk.SetAdaptersDebug(true);
        Sdk.Init(configuration.GetKey(), AdUnits);
        if (configuration.validIntegration) Sdk.ValidateIntegration();
        // Set only after Init has returned, so a load routine polling the status does not reach
        // the SDK earlier. Bootstrap is told afterwards and so sees the new status.
        ServiceStatus = ServiceStatus.Available;
        Bootstrap.Instance?.OnServiceUpdate(this);
    }

    protected override void OnApplicationPause(bool paused) => Sdk.OnApplicationPause(paused);
}
