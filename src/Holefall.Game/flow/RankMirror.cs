using Holefall.Engine;

namespace Holefall.Game.Flow;

/// <summary>
/// A second view of the rank display, for the start menu: each copy follows its source in the
/// next-level menu (picture, fill and whether it is shown) and the count text follows its own.
/// The menu manager writes only the one display; this keeps the other in step after it has.
/// </summary>
public sealed class RankMirror : Behaviour
{
    /// <summary>Images of the rank display that the menu manager writes.</summary>
    public Image[] sources = [];

    /// <summary>The images that show them again, pair by pair with <see cref="sources"/>.</summary>
    public Image[] copies = [];

    /// <summary>The rank count ("n/m") that the menu manager writes, and the text that repeats it.</summary>
    public Text? sourceText;

    public Text? copyText;

    protected override void OnStart()
    {
        if (sources.Length != copies.Length) Log.Error($"[RankMirror] '{name}': {sources.Length} sources but {copies.Length} copies; the extra ones are left alone");
    }

    /// <summary>
    /// The count as the start menu shows it: the source's, except one against a rank end of 0 (level 0,
    /// and the top rank, which leaves the scene's "0/0"), which reads as a placeholder there and is left out.
    /// </summary>
    public static string CountFor(string? source) => source is null || source.EndsWith("/0", StringComparison.Ordinal) ? "" : source;

    // After every update, so a write made at level start or by the win sequence shows the same frame.
    protected override void OnLateUpdate()
    {
        for (int i = 0; i < sources.Length && i < copies.Length; i++)
        {
            var from = sources[i];
            var to = copies[i];
            if (!from.IsLive() || !to.IsLive()) continue;
            if (to.sprite != from.sprite) to.sprite = from.sprite;
            to.fillAmount = from.fillAmount;
            bool shown = from.gameObject.activeSelf;
            if (to.gameObject.activeSelf != shown) to.gameObject.SetActive(shown);
        }

        if (sourceText.IsLive() && copyText.IsLive())
        {
            var count = CountFor(sourceText!.text);
            if (copyText!.text != count) copyText.text = count;
        }
    }
}
