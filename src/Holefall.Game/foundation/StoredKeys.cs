namespace Holefall.Game.Foundation;

/// <summary>
/// Every key of the stored settings, in one place. Names and encodings are what earlier runs
/// wrote, so they never change; the spellings are the game's own ("FirstLounch" and
/// "FirstLaunch" are different keys).
/// </summary>
public static class StoredKeys
{
    /// <summary>int: number of the level to play; its scene is named by it.</summary>
    public const string LevelNumber = "lvl_num";

    /// <summary>int: running best score.</summary>
    public const string BestScore = "bst_score";

    /// <summary>int: banked gem balance.</summary>
    public const string GemAmount = "GemAmount";

    /// <summary>int: selected skin, 0 = the plain hole, 1-6 a skin.</summary>
    public const string SelectedSkin = "chrindx";

    /// <summary>int: 1 = sound on.</summary>
    public const string SoundMode = "snd_mode";

    /// <summary>int: 1 = vibration on.</summary>
    public const string VibrationMode = "vib_mode";

    /// <summary>int, presence only: the first level start has initialised the switches.</summary>
    public const string FirstLounch = "FirstLounch";

    /// <summary>int: 1 = the coming level was reached through the next-level button.</summary>
    public const string ShowTheHoleEnter = "show_the_hole_enter";

    /// <summary>int: 1 = open the skin shop at the next level start.</summary>
    public const string Market = "Market";

    /// <summary>int, presence only: the installation has been reported.</summary>
    public const string FirstLaunch = "FirstLaunch";

    /// <summary>int, presence only: a push token was sent to our endpoint.</summary>
    public const string Token = "token";

    /// <summary>string: this installation's identifier in event batches.</summary>
    public const string UserId = "UserId";

    /// <summary>int: mirror of the ad facade's level-result counter.</summary>
    public const string Lose = "lose";

    private const string SkinUnlockPrefix = "chr_unlcok_";

    /// <summary>Number of skins that can be bought.</summary>
    public const int SkinCount = 6;

    /// <summary>int: 1 = skin n (1-6) has been bought.</summary>
    public static string SkinUnlocked(int n) => n is >= 1 and <= SkinCount
        ? SkinUnlockPrefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : throw new ArgumentOutOfRangeException(nameof(n), n, "skins are numbered 1 to 6");

    /// <summary>Every key the game stores (19).</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        LevelNumber, BestScore, GemAmount, SelectedSkin,
        SkinUnlocked(1), SkinUnlocked(2), SkinUnlocked(3), SkinUnlocked(4), SkinUnlocked(5), SkinUnlocked(6),
        SoundMode, VibrationMode, FirstLounch, ShowTheHoleEnter, Market, FirstLaunch, Token, UserId, Lose,
    ];
}
