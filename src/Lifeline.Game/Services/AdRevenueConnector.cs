using System.Collections;
using Lifeline.Engine;
using Lifeline.Engine.Routines;

namespace Lifeline.Game.Services;

/// <summary>
/// Starts the install-attribution service's ad-revenue reporting, without which no impression's revenue is recorded
/// (<see cref="CloudServices.LogAdRevenue"/>). In the editor it also switches the services' debug output on and,
/// ten seconds of real time after start, logs one test record so the pipeline can be checked by eye.
/// </summary>
public sealed class AdRevenueConnector : Component
{
    /// <summary>Real seconds after start before the editor's test record.</summary>
    public const float TestRecordDelay = 10f;

    protected override void OnStart()
    {
        CloudServices.StartAdRevenueModule(debug: AppPlatform.IsEditor);
        if (AppPlatform.IsEditor) StartRoutine(TestRecord());
    }

    protected override void OnDestroyed() => CloudServices.StopAdRevenueModule();

    private static IEnumerator TestRecord()
    {
        yield return Wait.RealSeconds(TestRecordDelay);
        string country = AdMediation.Instance?.Sdk.CountryCode ?? "ZZ";
        CloudServices.LogAdRevenue("1", 2, "USD", new Dictionary<string, string>
        {
            ["country"] = country,
            ["ad_unit"] = "1",
            ["ad_type"] = "1",
            ["placement"] = "1",
            ["ecpm_payload"] = "encrypt",
            ["af_quantity"] = "1",
        });
        Log.Info("8888888");
    }
}
