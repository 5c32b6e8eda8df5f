using System.Globalization;
using Holefall.Engine;

namespace Holefall.Game.Flow;

/// <summary>The one place that turns a level number into a scene load.</summary>
public static class SceneLoader
{
    /// <summary>Replaces the loaded scenes by the level's scene ("7" for level 7) at the end of the frame.</summary>
    public static void LoadLevel(int level) => SceneManager.LoadScene(level.ToString(CultureInfo.InvariantCulture));
}
