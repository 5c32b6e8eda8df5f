using System.Globalization;
using Holefall.Engine;

namespace Holefall.Game.Flow;

/// <summary>
/// A score pop-up that joins the one before it when that one has only just appeared: boxes that fall
/// in together show one "+3" popping up instead of three "+1" drawn over one another, which read as
/// a smear. The joined copy is switched off, not removed.
/// </summary>
/// <remarks>
/// The pop-up's text must end in a whole number (the template's "+1"); the sum keeps what comes
/// before it. A pop-up goes on rising as it was: a steady stream of boxes makes a pop-up every
/// <see cref="window"/> seconds, each a step above the next, rather than one count that never rises.
/// </remarks>
public sealed class JoinRecentPopUp : Behaviour
{
    /// <summary>Seconds after it appears during which a pop-up takes a new one in.</summary>
    public float window = 0.45f;

    private Text? _text;
    private string _prefix = "";
    private int _value;
    private double _since;
    private bool _joined;

    protected override void OnStart()
    {
        _since = Time.time;
        _text = GetComponent<Text>();
        if (!TryParse(_text?.text, out _prefix, out _value)) return;
        var parent = transform.parent;
        if (parent is null) return;
        var siblings = parent.children;
        for (int i = siblings.Count - 1; i >= 0; i--)
        {
            var other = siblings[i].GetComponent<JoinRecentPopUp>();
            if (other is null || other == this || !other.Takes(this)) continue;
            _joined = true;
            gameObject.SetActive(false);
            return;
        }
    }

    private bool Takes(JoinRecentPopUp newer)
    {
        if (_joined || !isActiveAndEnabled || _text is null || _prefix != newer._prefix || Time.time - _since > window) return false;
        _value += newer._value;
        _text.text = _prefix + _value.ToString(CultureInfo.InvariantCulture);
        return true;
    }

    private static bool TryParse(string? text, out string prefix, out int value)
    {
        prefix = "";
        value = 0;
        if (string.IsNullOrEmpty(text)) return false;
        int start = text.Length;
        while (start > 0 && char.IsAsciiDigit(text[start - 1])) start--;
        if (start == text.Length || !int.TryParse(text.AsSpan(start), NumberStyles.None, CultureInfo.InvariantCulture, out value)) return false;
        prefix = text[..start];
        return value > 0;
    }
}
