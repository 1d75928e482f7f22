using System.Buffers;
using System.Text;
using System.Text.Json;
using Lifeline.Engine;
using Lifeline.Engine.Storage;

namespace Lifeline.Game.Services;

/// <summary>
/// The one door to analytics and the holder of the remote settings. There is no analytics service on the desktop:
/// every event is appended as one JSON line (time, name, parameters) to the event log in the player's data folder.
/// Events sent before the component exists wait in a queue and go out, in order, just before the next event after it.
/// Install-attribution events and ad-revenue records go to the same log, marked with "service": "attribution".
///
/// Remote settings: nothing is fetched; the values in force are the built-in defaults, unless the player's data
/// folder holds <see cref="RemoteSettingsFileName"/>, an object of remote keys and values that overrides them
/// (for trying other ad pacing by hand). A key or value the file gets wrong is reported and ignored.
/// </summary>
public sealed class CloudServices : Component
{
    /// <summary>The event log, one JSON object per line.</summary>
    public const string EventLogFileName = "events.jsonl";

    /// <summary>The optional local override of the remote settings, in the player's data folder.</summary>
    public const string RemoteSettingsFileName = "remote-settings.jsonc";

    /// <summary>The value of "service" on lines for the install-attribution service.</summary>
    public const string AttributionService = "attribution";

    /// <summary>The analytics service's standard parameter names.</summary>
    public const string ParameterLevelName = "level_name";
    public const string ParameterItemName = "item_name";

    public static CloudServices? Instance { get; private set; }

    // Remote settings: the key each is published under, and the value in force (the built-in defaults).
    public string showAOAAfterPauseName = "show_aoa_afterpause";
    public static bool ShowAOAAfterPause = true;
    public string showAOAAfterSplashName = "show_aoa_aftersplash";
    public static bool ShowAOAAfterSplash = true;
    public string newversionName = "new_ver";
    public string Newversion = "1.0.22";
    public string newVerTextInfoName = "new_ver_info_text";
    public string NewVerTextInfo = "New levels available.";
    public string maxVerToUpdateName = "max_ver_to_update";
    public string MaxVerToUpdate = "1.0.19";
    public string showBannerInLevelName = "show_banner_in_level";
    public static bool ShowBannerInLevels;
    public string interAdsDelayIOSName = "inter_ad_delay_ios";
    public static float interAdsDelayIOS = 36f;
    public string minWinToshowAdsIOSName = "min_win_to_show_ads_ios";
    public static int minWinToshowAdsIOS = 2;
    public string interAdsDelayAndroidName = "inter_ad_delay_android";
    public static float interAdsDelayAndroid = 25f;
    public string minWinToshowAdsAndroidName = "min_win_to_show_ads_android";
    public static int minWinToshowAdsAndroid = 1;
    public string showNewConsentName = "show_google_newconsent";
    public static bool showNewConsent;

    /// <summary>Events reported before the component existed, in the order they came.</summary>
    internal static readonly List<DelayedEventInfo> toBeSendLater = new();

    internal static bool dependencyCheckFinished;

    protected override void OnCreate()
    {
        Instance = this;
        RemoteSettings.ApplyDefaults(this);
        RemoteSettings.ApplyOverrides(this, DataFolder.Current);
        dependencyCheckFinished = true;
    }

    protected override void OnDestroyed()
    {
        if (Instance != this) return;
        Instance = null;
        dependencyCheckFinished = false;
        CloseEventLog();
    }

    /// <summary>Reports one analytics event; <paramref name="params_"/> may be empty.</summary>
    public static void SendEvent(string eventName, params ReadOnlySpan<Parameter> params_)
    {
        if (!dependencyCheckFinished)
        {
            toBeSendLater.Add(new DelayedEventInfo(eventName, params_.ToArray()));
            return;
        }
        foreach (var pending in toBeSendLater) sendEvent_(pending.EventName, pending.Params_);
        toBeSendLater.Clear();
        sendEvent_(eventName, params_);
    }

    /// <summary>An install-attribution event with its values (the catalogue's "af_…" events send none).</summary>
    public static void SendAttributionEvent(string eventName, IReadOnlyDictionary<string, string>? values = null)
    {
        Parameter[]? ps = null;
        if (values != null && values.Count > 0)
        {
            ps = new Parameter[values.Count];
            int i = 0;
            foreach (var (key, value) in values) ps[i++] = new Parameter(key, value);
        }
        WriteLine(eventName, ps, AttributionService);
    }

    /// <summary>True once the attribution service's ad-revenue reporting has been started (<see cref="AdRevenueConnector"/>).</summary>
    public static bool AdRevenueModuleStarted { get; private set; }

    /// <summary>The ad-revenue module's debug output (the editor switches it on).</summary>
    public static bool AdRevenueDebug { get; private set; }

    public static void StartAdRevenueModule(bool debug)
    {
        AdRevenueModuleStarted = true;
        AdRevenueDebug = debug;
    }

    /// <summary>Before the next run's connector starts it again (a new run, or a test).</summary>
    public static void StopAdRevenueModule() => AdRevenueModuleStarted = AdRevenueDebug = false;

    /// <summary>The attribution service's ad-revenue record of one impression; dropped while reporting is not started.</summary>
    public static void LogAdRevenue(string networkName, double revenue, string currency, IReadOnlyDictionary<string, string> additional)
    {
        if (!AdRevenueModuleStarted)
        {
            Log.Warning($"ad revenue of {networkName} not recorded: ad-revenue reporting has not been started");
            return;
        }
        var ps = new List<Parameter>
        {
            new("network", networkName),
            new("mediation_network", AdMediation.AdPlatformName),
            new("revenue", revenue),
            new("currency", currency),
        };
        foreach (var (key, value) in additional) ps.Add(new Parameter(key, value));
        WriteLine("ad_revenue", ps.ToArray(), AttributionService);
    }

    internal static void sendEvent_(string eventName, ReadOnlySpan<Parameter> params_) => WriteLine(eventName, params_, service: null);

    private static void WriteLine(string eventName, ReadOnlySpan<Parameter> params_, string? service)
    {
        var folder = DataFolder.Current;
        if (folder == null)
        {
            Log.Info($"event {eventName}");
            return;
        }
        try
        {
            var line = EventLine(eventName, params_, service);
            EventLogOf(folder).Write(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics never stops the game.
            Log.Warning($"could not write event {eventName} to the event log: {e.Message}");
            CloseEventLog();
        }
    }

    // The event log stays open while its folder is the game's: each line goes straight to the system unbuffered, so
    // nothing waits in the game to be lost at exit and no line opens the file again. Per thread, as the level
    // checks run games side by side, each with its own folder.
    [ThreadStatic] private static FileStream? _eventLog;
    [ThreadStatic] private static DataFolder? _eventLogFolder;

    private static FileStream EventLogOf(DataFolder folder)
    {
        if (_eventLog != null && ReferenceEquals(_eventLogFolder, folder)) return _eventLog;
        CloseEventLog();
        _eventLog = folder.OpenAppend(EventLogFileName);
        _eventLogFolder = folder;
        return _eventLog;
    }

    /// <summary>Lets go of the event log (the game ends, or a line could not be written); the next line opens it again.</summary>
    internal static void CloseEventLog()
    {
        _eventLog?.Dispose();
        _eventLog = null;
        _eventLogFolder = null;
    }

    // Each line is formatted into a buffer kept for the next one; per thread, as the level checks run games side by side.
    [ThreadStatic] private static ArrayBufferWriter<byte>? _lineBuffer;
    [ThreadStatic] private static Utf8JsonWriter? _lineWriter;

    private static ReadOnlySpan<byte> EventLine(string eventName, ReadOnlySpan<Parameter> params_, string? service)
    {
        var buffer = _lineBuffer ??= new ArrayBufferWriter<byte>(512);
        buffer.ResetWrittenCount();
        var json = _lineWriter ??= new Utf8JsonWriter(buffer);
        json.Reset(buffer);
        json.WriteStartObject();
        json.WriteString("time", Runtime.HasCurrent ? Time.LocalNow : DateTime.Now);
        json.WriteString("name", eventName);
        json.WriteStartObject("parameters");
        foreach (var p in params_)
        {
            if (p.Text != null) json.WriteString(p.Name, p.Text);
            else if (p.Integer is long i) json.WriteNumber(p.Name, i);
            else if (p.Number is double d && double.IsFinite(d)) json.WriteNumber(p.Name, d);
            else json.WriteString(p.Name, p.Number?.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        json.WriteEndObject();
        if (service != null) json.WriteString("service", service);
        json.WriteEndObject();
        json.Flush();
        buffer.GetSpan(1)[0] = (byte)'\n';
        buffer.Advance(1);
        return buffer.WrittenSpan;
    }
}

/// <summary>An event waiting for the analytics door to open.</summary>
internal sealed record DelayedEventInfo(string EventName, Parameter[]? Params_);
