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
    /// <see cref="PlayableLevel"/> with one log line when it differs from the level asked for. The
    /// stored "lvl_num" is left as it is: only a win and <c>Next</c> write it, so a level that is
    /// missing or broken today is played again once its file is mended. The level played instead
    /// counts as itself (<see cref="LevelOf"/>).
    /// </summary>
    public static int? Resolve(int level, int below = int.MaxValue)
    {
        var playable = PlayableLevel(level, below);
        if (playable is not { } n)
        {
            Log.Error($"[SceneLoader] level {level} cannot be played: no level scene can be loaded");
            return null;
        }

        if (n != level) Log.Info($"[SceneLoader] level {level} has no scene that loads; level {n} is played instead");
        return n;
    }

    /// <summary>
    /// The level a scene plays: the number its name stands for, so a level played in place of one
    /// that could not be loaded has its own number in the menus and the events. Any other scene (a
    /// test or benchmark scene) plays the stored "lvl_num" (brought into 0 to 59).
    /// </summary>
    public static int LevelOf(Scene scene) => LevelCheck.LevelNumber(scene.name) ?? StoredValues.Level;

    /// <summary>
    /// The level number a win or <c>Next</c> stores after <paramref name="played"/>: one more, never past
    /// the last level, and never below the stored number (a level played in place of a broken one
    /// takes nothing back and skips nothing).
    /// </summary>
    public static int NextLevel(int played) => (int)Math.Max(StoredValues.Level, Math.Min((long)played + 1, StoredValues.LastLevel));
}
