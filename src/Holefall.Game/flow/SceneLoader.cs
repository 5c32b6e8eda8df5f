using System.Globalization;
using Holefall.Engine;
using Holefall.Game.Foundation;

namespace Holefall.Game.Flow;

/// <summary>The one place that turns a level number into a scene load.</summary>
public static class SceneLoader
{
    /// <summary>The highest level number the game has a scene for.</summary>
    public const int LastLevel = 59;

    /// <summary>
    /// Replaces the loaded scenes by the level's scene ("7" for level 7) at the end of the frame.
    /// A level without a scene plays the highest level below it that has one (see <see cref="Resolve"/>).
    /// </summary>
    public static void LoadLevel(int level)
    {
        if (Resolve(level) is { } playable) SceneManager.LoadScene(SceneName(playable));
    }

    /// <summary>The scene name of a level: its number in decimal.</summary>
    public static string SceneName(int level) => level.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The level that is played for a level number: the level itself when its scene exists, else the
    /// highest level below it that has one (the last level, after <c>Next</c> on the last level or an
    /// edited save), else the lowest that has one (a number below 0). Null when no level has a scene.
    /// </summary>
    /// <param name="below">Only levels under this number are taken (a scene that failed to load is skipped).</param>
    public static int? PlayableLevel(int level, int below = int.MaxValue)
    {
        if (level < below && SceneManager.Exists(SceneName(level))) return level;
        // In long: a stored number can be anything, int.MinValue included.
        for (long n = Math.Min(Math.Min((long)level, below) - 1, LastLevel); n >= 0; n--)
        {
            if (SceneManager.Exists(SceneName((int)n))) return (int)n;
        }

        for (long n = Math.Clamp((long)level + 1, 0, LastLevel + 1); n <= Math.Min(LastLevel, (long)below - 1); n++)
        {
            if (SceneManager.Exists(SceneName((int)n))) return (int)n;
        }

        return null;
    }

    /// <summary>
    /// <see cref="PlayableLevel"/> with one log line when it differs from the level asked for. When the
    /// stored "lvl_num" named the missing level it is corrected, so the menus, the events and the win
    /// rule all count the level that is actually played.
    /// </summary>
    public static int? Resolve(int level, int below = int.MaxValue)
    {
        var playable = PlayableLevel(level, below);
        if (playable is not { } n)
        {
            Log.Error($"[SceneLoader] level {level} cannot be played: no level scene can be loaded");
            return null;
        }

        if (n == level) return n;
        Log.Info($"[SceneLoader] level {level} has no scene that loads; level {n} is played instead");
        if (Store.GetInt(StoredKeys.LevelNumber) == level) Store.SetInt(StoredKeys.LevelNumber, n);
        return n;
    }
}
