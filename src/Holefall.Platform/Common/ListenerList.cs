using Holefall.Engine;

namespace Holefall.Platform.Common;

/// <summary>An ordered list of parameterless listeners that a scene component exposes for others to join.</summary>
public sealed class ListenerList : SceneEvent
{
}
