using Holefall.Engine;
using Holefall.Platform.Medley;

namespace Holefall.Game.Ads;

/// <summary>Routes the boot scene's consent request, once answered, to the mediation adapter.</summary>
public sealed class MedleyConsentRoute : Behaviour
{
    /// <summary>The consent request component whose answer starts the adapter.</summary>
    public MedleyConsentRequest? request;

    protected override void OnCreate()
    {
        if (!request.IsLive())
        {
            Log.Error("[MedleyConsentRoute] no consent request to route; advertising will not start");
            return;
        }

        request!.onCompleted.AddListener(() => Medley_Manager.GetInstance()?.OnConsentCallback());
    }
}
