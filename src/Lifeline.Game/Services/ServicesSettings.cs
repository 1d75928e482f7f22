/*
 * Supplies the ad identifiers, the privacy address and the country code as one record that is
 * fixed once built. On first use Current finds the content folder and calls Load, which reads the
 * file and passes its text to Parse; the result is then cached in a static field until Forget or
 * an assignment replaces it. Parse sends each key through Read with its own test, so one bad value
 * falls back alone, while a missing, unreadable or malformed file gives Defaults as a whole.
 */
using System.Text.RegularExpressions;
using Lifeline.Engine;
using Lifeline.Engine.Scenes.Files;
using Lifeline.Engine.Scenes.Files.Json;

namespace Lifeline.Game.Services;

/// <summary>
/// The deployment's identifiers — the ad-mediation SDK key, the ad-unit identifiers, the second network's units —
/// and the privacy-policy address, read from content/settings/services.jsonc. Nothing of this is in code: a
/// build for another store or account only changes the file. A value of the wrong form is reported and replaced
/// by the built-in placeholder, so a broken file never stops the game.
/// </summary>
public sealed partial record ServicesSettings
{
    public const string FileName = "services.jsonc";

    public string SdkKey { get; init; } = new('0', 86);
    public string InterstitialAdUnitId { get; init; } = "0000000000000001";
    public string RewardedAdUnitId { get; init; } = "0000000000000002";
    public string BannerAdUnitId { get; init; } = "0000000000000003";
    /// <summary>
    /// This unit and the three below are tested only for being non-empty, so their placeholders are
    /// plain words; IsAdUnitId returns false for them.
    /// </summary>
    public string RewardedInterstitialAdUnitId { get; init; } = "not-configured-rewarded-interstitial";
    public string MRecAdUnitId { get; init; } = "not-configured-mrec";
    public string AppOpenAdUnitId { get; init; } = "not-configured-app-open";
    public string BannerViewAdUnitId { get; init; } = "not-configured-banner-view";
    public string PrivacyPolicyUrl { get; init; } = "https://example.org/lifeline/privacy";
    public string CountryCode { get; init; } = "ZZ";

    /// <summary>
    /// Load and Parse return this same instance when the whole file fails; its properties are
    /// init-only, so it can be shared.
    /// </summary>
    public static ServicesSettings Defaults { get; } = new();

    private static ServicesSettings? _current;

    /// <summary>The settings of the mounted content folder (read once), or the defaults when there is none.</summary>
    public static ServicesSettings Current
    {
        get
        {
            if (_current != null) return _current;
            // Content should be mounted before the first use: with no runtime or folder the
            // defaults are cached too, and they stay until Forget is called or Current is
            // assigned.
            string? root = Runtime.HasCurrent ? ContentFolder.Of(Runtime.Current)?.Root : null;
            _current = root == null ? Defaults : Load(Path.Combine(root, "settings", FileName));
            return _current;
        }
        // Assigning null has the same effect as Forget.
        set => _current = value;
    }

    /// <summary>Forgets the settings read, so the next use reads the file again (tests, a new run).</summary>
    public static void Forget() => _current = null;

    [GeneratedRegex("^[A-Za-z0-9_-]{86}$")]
    private static partial Regex SdkKeyForm();

    [GeneratedRegex("^[0-9a-fA-F]{16}$")]
    private static partial Regex AdUnitForm();

    /// <summary>
    /// Null gives false, so an unset value can be passed. This and IsAdUnitId judge the form only,
    /// not whether the ad network knows the identifier.
    /// </summary>
    public static bool IsSdkKey(string? s) => s != null && SdkKeyForm().IsMatch(s);
    public static bool IsAdUnitId(string? s) => s != null && AdUnitForm().IsMatch(s);

    public static ServicesSettings Load(string path)
    {
        // A missing file is logged as a warning and an unreadable one as an error, but both let
        // the game go on with Defaults.
        if (!File.Exists(path))
        {
            Log.Warning($"no {FileName} at {path}: the services use placeholder identifiers");
            return Defaults;
        }
        try
        {
            return Parse(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path}: cannot be read ({e.Message}); the services use placeholder identifiers");
            return Defaults;
        }
    }

    /// <summary>
    /// Leaves the cached Current alone and uses where only in log messages, so text from any source
    /// can be parsed.
    /// </summary>
    public static ServicesSettings Parse(string text, string where)
    {
        JsonNode root;
        try { root = JsoncReader.Parse(text); }
        catch (JsoncSyntaxException e)
        {
            Log.Error($"{where}:{e.Line}: {e.Message}; the services use placeholder identifiers");
            return Defaults;
        }
        if (root is not JsonObject o)
        {
            Log.Error($"{where}: expected an object of settings; the services use placeholder identifiers");
            return Defaults;
        }
        // Fallbacks are taken key by key: a file holding only a valid countryCode gives a record
        // with that code and placeholders everywhere else. Keys not asked for below are not
        // reported.
        var d = Defaults;
        return new ServicesSettings
        {
            SdkKey = Read(o, "sdkKey", d.SdkKey, IsSdkKey, "86 letters, digits, hyphens or underscores", where),
            InterstitialAdUnitId = Read(o, "interstitialAdUnitId", d.InterstitialAdUnitId, IsAdUnitId, "16 hexadecimal digits", where),
            RewardedAdUnitId = Read(o, "rewardedAdUnitId", d.RewardedAdUnitId, IsAdUnitId, "16 hexadecimal digits", where),
            BannerAdUnitId = Read(o, "bannerAdUnitId", d.BannerAdUnitId, IsAdUnitId, "16 hexadecimal digits", where),
            RewardedInterstitialAdUnitId = Read(o, "rewardedInterstitialAdUnitId", d.RewardedInterstitialAdUnitId, NotEmpty, "a text", where),
            MRecAdUnitId = Read(o, "mrecAdUnitId", d.MRecAdUnitId, NotEmpty, "a text", where),
            AppOpenAdUnitId = Read(o, "appOpenAdUnitId", d.AppOpenAdUnitId, NotEmpty, "a text", where),
            BannerViewAdUnitId = Read(o, "bannerViewAdUnitId", d.BannerViewAdUnitId, NotEmpty, "a text", where),
            PrivacyPolicyUrl = Read(o, "privacyPolicyUrl", d.PrivacyPolicyUrl, IsWebAddress, "an http or https address", where),
            CountryCode = Read(o, "countryCode", d.CountryCode, s => s.Length == 2 && s.All(char.IsAsciiLetterUpper), "two capital letters", where),
        };
    }

    private static bool NotEmpty(string s) => s.Length > 0;

    /// <summary>
    /// UriKind.Absolute refuses relative text. Uri lower-cases the scheme, so an address starting
    /// with HTTPS in capitals passes, while ftp and file addresses do not.
    /// </summary>
    public static bool IsWebAddress(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    private static string Read(JsonObject o, string key, string fallback, Func<string, bool> valid, string form, string where)
    {
        // Leaving a key out is allowed and falls back silently; a key that is present with the
        // wrong type or form is logged with its line first.
        if (!o.TryGet(key, out var node)) return fallback;
        if (node is JsonString s && valid(s.Value)) return s.Value;
        Log.Error($"{where}:{node.Line}: \"{key}\" must be {form}; the placeholder is used");
        return fallback;
    }
}
