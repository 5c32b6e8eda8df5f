using System.Numerics;
using Holefall.Engine;

namespace Holefall.Platform.Common;

/// <summary>Builds the SDKs' own screens (consent dialog, ad overlay) from engine UI objects, so the host draws them like any UI.</summary>
internal static class SdkUi
{
    /// <summary>A top canvas on an object kept across loads, with a backdrop that swallows every press beneath it.</summary>
    public static GameObject Overlay(string name, int sortingOrder, Color backdrop)
    {
        var root = new GameObject(name);
        GameObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().sortingOrder = sortingOrder;
        var back = Panel(root.transform, name + "Backdrop", Vector2.Zero, Vector2.Zero, backdrop, roundness: 0);
        back.GetComponent<UIRect>()!.stretch = true;

        // A button without listeners: presses on the dimmed area stop here instead of reaching the game.
        back.AddComponent<Button>();
        return root;
    }

    public static GameObject Panel(Transform parent, string name, Vector2 position, Vector2 size, Color color, float roundness = 0.15f)
    {
        var go = UIElements.Element(parent, name, position, size);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.roundness = roundness;
        return go;
    }

    public static Text Label(Transform parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color color) =>
        UIElements.Label(parent, name, text, position, size, fontSize, color);

    public static Button Button(Transform parent, string name, string caption, Vector2 position, Vector2 size, Color color, Color captionColor, Action onClick)
    {
        var go = Panel(parent, name, position, size, color, roundness: 0.5f);
        var b = go.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        Label(go.transform, name + "Label", caption, Vector2.Zero, size, 56, captionColor);
        return b;
    }

    public static Color Rgb(string hex, float alpha = 1f) => UIElements.Rgb(hex, alpha);
}
