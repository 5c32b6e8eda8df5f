namespace Holefall.Game.Analytics;

/// <summary>One analytics parameter: a name and its text value.</summary>
public readonly record struct EventParameter(string name, string value);
