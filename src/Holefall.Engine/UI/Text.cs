namespace Holefall.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Text on a canvas. Rich text colour tags (&lt;color=#RRGGBB&gt;…&lt;/color&gt;) are honoured.</summary>
public sealed class Text : Graphic
{
    public string text = "";

    /// <summary>Font file under fonts/ (without extension); null is the game's default font.</summary>
    public string? font;

    public float fontSize = 60;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool richText = true;

    /// <summary>Draw a soft dark outline for readability over the 3D scene.</summary>
    public bool outline;
}
