/*
 * Writes the remote settings into CloudServices, partly into its static members and partly into
 * the instance passed in. ApplyDefaults sets the built-in values; ApplyOverrides then sends each
 * member of the optional file through Apply, which finds the setting by key and hands the value to
 * a checker for its type. The defaults must come first, because ApplyDefaults wipes out overrides
 * applied before it. An error in the file as a whole changes no setting, while a bad member is
 * skipped alone.
 */
using Lifeline.Engine;
using Lifeline.Engine.Scenes.Files.Json;
using Lifeline.Engine.Storage;

namespace Lifeline.Game.Services;

/// <summary>
/// The remote settings in force: the built-in defaults, overridden key by key by the optional local file
/// <see cref="CloudServices.RemoteSettingsFileName"/> in the player's data folder. The file holds the remote keys
/// with values of the setting's type; anything else in it is reported and ignored.
/// </summary>
public static class RemoteSettings
{
    /// <summary>Every setting back to its built-in default (a new run starts from these).</summary>
    public static void ApplyDefaults(CloudServices c)
    {
        // The static members outlive any one CloudServices instance, so without these assignments
        // a new run would start with the overrides of the previous one.
        CloudServices.ShowAOAAfterPause = true;
        CloudServices.ShowAOAAfterSplash = true;
        c.Newversion = "1.0.22";
        c.NewVerTextInfo = "New levels available.";
        c.MaxVerToUpdate = "1.0.19";
        CloudServices.ShowBannerInLevels = false;
        CloudServices.interAdsDelayIOS = 36f;
        CloudServices.minWinToshowAdsIOS = 2;
        CloudServices.interAdsDelayAndroid = 25f;
        CloudServices.minWinToshowAdsAndroid = 1;
        CloudServices.showNewConsent = false;
    }

    public static void ApplyOverrides(CloudServices c, DataFolder? folder)
    {
        // Having no folder or no file is a normal case, so it is not logged.
        if (folder == null || !folder.Exists(CloudServices.RemoteSettingsFileName)) return;
        string where = CloudServices.RemoteSettingsFileName;
        string text;
        // Reading and parsing are caught apart so that a syntax error can be logged with its line.
        // No setting has been touched at either point.
        try { text = folder.ReadAllText(CloudServices.RemoteSettingsFileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{where}: cannot be read ({e.Message}); the built-in remote settings stay");
            return;
        }
        JsonNode root;
        try { root = JsoncReader.Parse(text); }
        catch (JsoncSyntaxException e)
        {
            Log.Error($"{where}:{e.Line}: {e.Message}; the built-in remote settings stay");
            return;
        }
        if (root is not JsonObject o)
        {
            Log.Error($"{where}: expected an object of remote keys; the built-in remote settings stay");
            return;
        }
        // Members are applied one by one: a rejected one neither undoes those before it nor stops
        // those after it.
        foreach (var m in o.Members)
        {
            if (Apply(c, m.Key, m.Value, out string problem)) Log.Info($"remote setting {m.Key} overridden by {where}");
            else Log.Error($"{where}:{m.Line}: \"{m.Key}\" {problem}; ignored");
        }
    }

    /// <summary>
    /// Keys are compared, case-sensitively, with the name members of c, so those names must be in
    /// place before overrides are applied. The lambda stores the value and runs only once the
    /// checker has accepted it. On false, problem is worded to follow the quoted key in the log
    /// line.
    /// </summary>
    private static bool Apply(CloudServices c, string key, JsonNode v, out string problem)
    {
        if (key == c.showAOAAfterPauseName) return Bool(v, x => CloudServices.ShowAOAAfterPause = x, out problem);
        if (key == c.showAOAAfterSplashName) return Bool(v, x => CloudServices.ShowAOAAfterSplash = x, out problem);
        if (key == c.newversionName) return Version(v, x => c.Newversion = x, out problem);
        if (key == c.newVerTextInfoName) return Text(v, x => c.NewVerTextInfo = x, out problem);
        if (key == c.maxVerToUpdateName) return Version(v, x => c.MaxVerToUpdate = x, out problem);
        if (key == c.showBannerInLevelName) return Bool(v, x => CloudServices.ShowBannerInLevels = x, out problem);
        if (key == c.interAdsDelayIOSName) return Seconds(v, x => CloudServices.interAdsDelayIOS = x, out problem);
        if (key == c.minWinToshowAdsIOSName) return Count(v, x => CloudServices.minWinToshowAdsIOS = x, out problem);
        if (key == c.interAdsDelayAndroidName) return Seconds(v, x => CloudServices.interAdsDelayAndroid = x, out problem);
        if (key == c.minWinToshowAdsAndroidName) return Count(v, x => CloudServices.minWinToshowAdsAndroid = x, out problem);
        if (key == c.showNewConsentName) return Bool(v, x => CloudServices.showNewConsent = x, out problem);
        problem = "is not a remote setting";
        return false;
    }

    private static bool Bool(JsonNode v, Action<bool> set, out string problem)
    {
        // Set before the test because an out parameter needs a value on each return; after a
        // success the caller ignores it. The other checkers do the same.
        problem = "must be true or false";
        if (v is not JsonBool b) return false;
        set(b.Value);
        return true;
    }

    private static bool Text(JsonNode v, Action<string> set, out string problem)
    {
        problem = "must be a text";
        if (v is not JsonString s) return false;
        set(s.Value);
        return true;
    }

    private static bool Version(JsonNode v, Action<string> set, out string problem)
    {
        problem = "must be a version like \"1.0.22\"";
        if (v is not JsonString s) return false;
        var parts = s.Value.Split('.');
        // Exactly three non-empty groups of ASCII digits are needed: "1.0.22" passes, while "1.0",
        // "1..2" and "1.0.2b" fail. The text is stored unchanged, so leading zeros stay.
        if (parts.Length != 3 || !parts.All(p => p.Length > 0 && p.All(char.IsAsciiDigit))) return false;
        set(s.Value);
        return true;
    }

    private static bool Seconds(JsonNode v, Action<float> set, out string problem)
    {
        problem = "must be a number of seconds from 0 to 86400";
        // Both ends are allowed: 0 and 86400, one full day, pass, while -1 and 86401 are refused.
        if (v is not JsonNumber n || n.Value < 0 || n.Value > 86400) return false;
        set((float)n.Value);
        return true;
    }

    private static bool Count(JsonNode v, Action<int> set, out string problem)
    {
        problem = "must be a whole number from 0 to 1000";
        // IsWhole makes 2.5 an error instead of letting the cast cut it to 2; the range keeps the
        // cast within int.
        if (v is not JsonNumber n || !n.IsWhole || n.Value < 0 || n.Value > 1000) return false;
        set((int)n.Value);
        return true;
    }
}
