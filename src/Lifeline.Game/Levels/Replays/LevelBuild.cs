using System.Security.Cryptography;
using Lifeline.Engine;
using Lifeline.Engine.Scenes.Files;

namespace Lifeline.Game.Levels.Replays;

/// <summary>
/// Which build of a level a replay was made on: a digest of the level's scene file as it is on disk. A level
/// whose file changed plays differently, so its old replays are refused rather than played into nonsense.
/// </summary>
public static class LevelBuild
{
    public const int DigestLength = 32;

    /// <summary>The scene of the build list named for the level id ("7" → "7-…"), or null.</summary>
    public static string? SceneNameOf(Runtime runtime, string levelId)
    {
        string wanted = levelId + "-";
        foreach (string name in runtime.Scenes.BuildList)
            if (name.StartsWith(wanted, StringComparison.Ordinal)) return name;
        return null;
    }

    /// <summary>The digest of the level's scene file in the mounted content; null when there is no such level.</summary>
    public static string? DigestOf(Runtime runtime, string levelId)
    {
        var content = ContentFolder.Of(runtime);
        string? scene = SceneNameOf(runtime, levelId);
        if (content == null || scene == null) return null;
        string path = content.ScenePath(scene);
        if (!File.Exists(path)) return null;
        byte[] hash = SHA256.HashData(File.ReadAllBytes(path));
        return Convert.ToHexStringLower(hash)[..DigestLength];
    }
}
