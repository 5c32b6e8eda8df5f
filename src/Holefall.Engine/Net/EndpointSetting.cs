namespace Holefall.Engine;

/// <summary>
/// The event endpoint chosen by the host (the desktop's <c>--endpoint</c>), registered as a runtime
/// service: <c>runtime.SetService(new EndpointSetting(url))</c>. Without one the game uses the
/// address its scene gives.
/// </summary>
public sealed record EndpointSetting(string Url);
