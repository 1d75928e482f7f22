/*
 * Reads the JSONC settings under a content folder and pushes them into a runtime. Apply gives up
 * with false when the file is missing, does not parse or has no object at its root. Past that
 * point it works entry by entry: a bad entry is logged and skipped, and the good ones still take
 * effect. Layers are named first because the collision pairs refer to them by name.
 */
using Lifeline.Engine.Scenes.Files.Json;

namespace Lifeline.Engine.Hosting;

/// <summary>
/// The project's settings file (content/settings/project.jsonc): named layers and the layer pairs that never
/// collide. Every host applies it to a new runtime before the first scene loads.
/// </summary>
public static class ProjectSettings
{
    public const string RelativePath = "settings/project.jsonc";

    /// <summary>Applies the settings under a content folder; problems are logged and the rest still applies.</summary>
    public static bool Apply(Runtime runtime, string contentRoot)
    {
        string path = Path.Combine(contentRoot, RelativePath);
        if (!File.Exists(path))
        {
            Log.Warning($"no project settings at {path}: only the built-in layers exist");
            return false;
        }
        JsonNode root;
        try
        {
            root = JsoncReader.Parse(File.ReadAllText(path));
        }
        catch (JsoncSyntaxException e)
        {
            Log.Error($"{RelativePath}:{e.Line}: {e.Message}");
            return false;
        }
        if (root is not JsonObject settings)
        {
            Log.Error($"{RelativePath}:{root.Line}: expected an object");
            return false;
        }

        // Turns false on the first rejected entry but stops nothing, so a false result can still
        // leave the runtime partly configured.
        bool ok = true;
        if (settings["layers"] is JsonObject layers)
        {
            foreach (var member in layers.Members)
            {
                // The key is the layer index in text form: "3": "Ropes" names layer 3, while "32",
                // "x" or a value that is not a string is logged and skipped.
                if (!int.TryParse(member.Key, out int index) || index is < 0 or > 31 || member.Value is not JsonString name)
                {
                    Log.Error($"{RelativePath}:{member.Line}: a layer is a number 0 to 31 with a name");
                    ok = false;
                    continue;
                }
                runtime.Layers.SetName(index, name.Value);
            }
        }
        if (settings["ignoreCollisions"] is JsonArray pairs)
        {
            foreach (var item in pairs.Items)
            {
                // Both names must resolve to an index of 0 or more, so a misspelt layer is
                // reported here and never reaches the physics call.
                if (item is JsonArray { Count: 2 } pair && pair[0] is JsonString a && pair[1] is JsonString b
                    && runtime.Layers.NameToLayer(a.Value) is var la and >= 0 && runtime.Layers.NameToLayer(b.Value) is var lb and >= 0)
                {
                    runtime.Physics.IgnoreLayerCollision(la, lb, true);
                    continue;
                }
                Log.Error($"{RelativePath}:{item.Line}: expected a pair of layer names");
                ok = false;
            }
        }
        return ok;
    }
}
