using Holefall.Engine;

namespace Holefall.Platform.Medley;

/// <summary>The SDK's initialisation settings, placed on a scene object so services can reference them.</summary>
public sealed class MedleySettings : Component
{
    /// <summary>Mediation manager identifiers; a manager is built for one of them.</summary>
    public List<string> managerIds = new() { "holefall-main" };

    /// <summary>Serve test advertisements (marked "TEST AD").</summary>
    public bool isTestAds;
}

/// <summary>What the consent request asks for; placed on a scene object.</summary>
public sealed class ConsentRequestParameters : Component
{
    /// <summary>The user is under the age of consent: personalised ads are off whatever the answer.</summary>
    public bool underAgeOfConsent;

    public string privacyPolicyUrl = "";
}
