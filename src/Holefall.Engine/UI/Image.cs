namespace Holefall.Engine;

public enum FillMethod
{
    None,

    /// <summary>From the left edge (origin 0) or the right (origin 1).</summary>
    Horizontal,

    /// <summary>From the bottom edge (origin 0) or the top (origin 1).</summary>
    Vertical,

    /// <summary>A sweep about the centre, starting at twelve o'clock (origin 0), three (1), six (2) or nine (3).</summary>
    Radial360,
}

/// <summary>A picture or plain rounded panel on a canvas, optionally partly filled.</summary>
public sealed class Image : Graphic
{
    /// <summary>Picture name (content picture or a generated one); null draws a plain panel.</summary>
    public string? sprite;

    public FillMethod fillMethod = FillMethod.None;

    /// <summary>Share shown when filled: 0 to 1.</summary>
    public float fillAmount = 1f;

    /// <summary>Where the fill starts (see <see cref="FillMethod"/>).</summary>
    public int fillOrigin;

    /// <summary>A radial fill sweeps clockwise (false: counter-clockwise).</summary>
    public bool fillClockwise = true;

    /// <summary>Corner roundness of a plain panel, 0 to 1.</summary>
    public float roundness = 0.3f;

    public bool preserveAspect;
}
