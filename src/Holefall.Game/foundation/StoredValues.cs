using Holefall.Engine;

namespace Holefall.Game.Foundation;

/// <summary>
/// Reads of the stored settings that an edited or damaged save can hold out of range, made safe in
/// one place. Each read leaves the stored value as it is: nothing is rewritten until the player
/// changes it, so no other part of the save is touched by a bad value.
/// </summary>
public static class StoredValues
{
    /// <summary>Highest level number the game plays; its scene repeats once reached.</summary>
    public const int LastLevel = 59;

    /// <summary>Highest skin number ("chrindx" 0 is the plain hole).</summary>
    public const int LastSkin = StoredKeys.SkinCount;

    /// <summary>"lvl_num" brought into 0 to 59: below 0 reads as 0, above 59 as 59.</summary>
    public static int Level => Math.Clamp(Store.GetInt(StoredKeys.LevelNumber), 0, LastLevel);

    /// <summary>"GemAmount", a negative balance reading as 0.</summary>
    public static int Gems => Math.Max(0, Store.GetInt(StoredKeys.GemAmount));

    /// <summary>"chrindx", a number that names no skin reading as 0 (the plain hole).</summary>
    public static int SelectedSkin => Store.GetInt(StoredKeys.SelectedSkin) is var v && v is >= 0 and <= LastSkin ? v : 0;

    /// <summary>"snd_mode": 0 is off, anything else on (the switch's own test).</summary>
    public static bool SoundOn => Store.GetInt(StoredKeys.SoundMode) != 0;

    /// <summary>"vib_mode": 0 is off, anything else on.</summary>
    public static bool VibrationOn => Store.GetInt(StoredKeys.VibrationMode) != 0;
}
