using Lifeline.Engine.Audio;
using Lifeline.Engine.Rendering;

namespace Lifeline.Engine.Scenes.Files;

/// <summary>
/// Asset kinds a scene file names by a string: a sprite "art/people/head", a sound "rope_snap", a mixer group
/// "SFX". The game may register more kinds; a resolver throws (or returns null) when the name is unknown.
/// </summary>
public static class SceneAssets
{
    private static readonly Dictionary<Type, Func<Runtime, string, object?>> Resolvers = new()
    {
        [typeof(Sprite)] = static (_, name) => SpriteLibrary.Shared.Get(name),
        [typeof(AudioClip)] = static (_, name) => AudioClipLibrary.Shared.Get(name),
        [typeof(AudioMixerGroup)] = static (runtime, name) => AudioMixer.Of(runtime).FindGroup(name),
    };

    public static void Register<T>(Func<Runtime, string, T?> resolve) where T : class
    {
        lock (Resolvers) Resolvers[typeof(T)] = resolve;
    }

    public static bool IsAsset(Type type)
    {
        lock (Resolvers) return Resolvers.ContainsKey(type);
    }

    /// <summary>The asset, or false with the reason.</summary>
    internal static bool TryResolve(Runtime runtime, Type type, string name, out object? asset, out string error)
    {
        Func<Runtime, string, object?> resolve;
        lock (Resolvers) resolve = Resolvers[type];
        try
        {
            asset = resolve(runtime, name);
            error = asset == null ? $"no {type.Name} named \"{name}\"" : "";
            return asset != null;
        }
        catch (Exception e)
        {
            asset = null;
            error = e.Message;
            return false;
        }
    }
}
