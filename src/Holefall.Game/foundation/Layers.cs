namespace Holefall.Game.Foundation;

/// <summary>
/// The scene layers the game gives a meaning to, in one place: the suction pulls these three, and an
/// arriving object's layer decides its effect, independently of its tag. Level and prefab files
/// write the same numbers.
/// </summary>
public static class Layers
{
    /// <summary>Crates, barrels and everything else that is counted.</summary>
    public const int Ordinary = 8;

    /// <summary>Gems: banked, never counted.</summary>
    public const int Gem = 11;

    /// <summary>Bombs: swallowing one loses the level.</summary>
    public const int Bomb = 12;
}
