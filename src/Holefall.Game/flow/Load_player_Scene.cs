using Holefall.Engine;
using Holefall.Game.Foundation;

namespace Holefall.Game.Flow;

/// <summary>Forwards from its scene to the stored level.</summary>
public sealed class Load_player_Scene : Behaviour
{
    protected override void OnStart() => SceneLoader.LoadLevel(Store.GetInt(StoredKeys.LevelNumber));
}
