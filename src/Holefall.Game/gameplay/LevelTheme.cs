using Holefall.Engine;

namespace Holefall.Game.Gameplay;

/// <summary>
/// Dresses a level in the theme its file names: the main camera's sky, the ground's colour, the
/// light, and the theme's scenery around the play area. Sits on the level rig.
/// </summary>
/// <remarks>The objects' own colours come from their <see cref="ThemeColor"/> parts.</remarks>
public class LevelTheme : Behaviour
{
    /// <summary>The object whose renderer is the ground.</summary>
    public GameObject? ground;

    /// <summary>The light the theme sets.</summary>
    public Light? sun;

    /// <summary>The theme applied, or null when the scene names none.</summary>
    public Theme? Applied { get; private set; }

    protected override void OnCreate()
    {
        Theme? theme;
        try
        {
            theme = ThemeBook.For(gameObject.scene);
        }
        catch (ContentException e)
        {
            Log.Error($"[LevelTheme] level \"{gameObject.scene.name}\": {e.Message}; the level keeps its plain look");
            return;
        }

        if (theme is null) return;
        Applied = theme;
        var camera = transform.Find("Main Camera")?.gameObject.GetComponent<Camera>() ?? Camera.main;
        if (theme.Sky is { } sky && camera is not null) camera.backgroundColor = sky;
        if (theme.Ground is { } g && ground.IsLive() && ground!.GetComponent<MeshRenderer>() is { } r) r.color = g;
        if (sun.IsLive())
        {
            if (theme.LightColor is { } lc) sun!.color = lc;
            if (theme.LightIntensity is { } k) sun!.intensity = k;
            if (theme.Ambient is { } a) sun!.ambient = a;
            if (theme.LightRotation is { } rot) sun!.transform.localEulerAngles = rot;
        }

        if (theme.Scenery is { } scenery)
        {
            try
            {
                var made = SceneManager.Spawn(scenery, theme.File);
                // Kept under one object, so the scene's top level stays the level's own.
                var holder = new GameObject("Scenery");
                foreach (var o in made) o.transform.SetParent(holder.transform, worldPositionStays: true);
            }
            catch (ContentException e)
            {
                Log.Error($"[LevelTheme] level \"{gameObject.scene.name}\": the scenery of theme \"{theme.Name}\": {e.Message}");
            }
        }
    }
}

/// <summary>
/// Gives its object's renderer the colour of a palette slot of the level's theme at creation
/// (variant picks among the slot's colours); without a theme or slot the renderer keeps its colour.
/// </summary>
public class ThemeColor : Behaviour
{
    /// <summary>Palette slot, e.g. "crate", "foliage", "trunk".</summary>
    public string slot = "";

    /// <summary>Which of the slot's colours, wrapping round the list.</summary>
    public int variant;

    /// <summary>
    /// Members of a formation take the slot's colours in turn (by the number the formation gives
    /// their names), so a row of cars or people is not one colour; the variant shifts the start.
    /// </summary>
    public bool vary;

    /// <summary>The colour index for an object: the variant, plus the object's place in its formation when it varies.</summary>
    public static int Pick(int variant, bool vary, string rootName)
    {
        if (!vary) return variant;
        int underscore = rootName.LastIndexOf('_');
        if (underscore >= 0 && int.TryParse(rootName.AsSpan(underscore + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n))
            return variant + n;
        // A lone object: a hash of its name that is the same in every run.
        int h = 0;
        foreach (char c in rootName) h = unchecked((h * 31) + c);
        return variant + (h & 0x7FFF);
    }

    protected override void OnCreate()
    {
        Theme? theme;
        try
        {
            theme = ThemeBook.For(gameObject.scene);
        }
        catch (ContentException)
        {
            return; // the level's theme says so once
        }

        var renderer = GetComponent<MeshRenderer>();
        if (renderer is null || theme is null) return;
        var owner = transform;
        // The object the level placed: the nearest parent with a physics body, else the top one.
        while (owner.parent is not null && owner.gameObject.GetComponent<Rigidbody>() is null) owner = owner.parent;
        if (theme.ColorOf(slot, Pick(variant, vary, owner.gameObject.name)) is not { } c) return;
        // The renderer's opacity is the object's own (a fading part stays faded).
        renderer.color = new Color(c.r, c.g, c.b, renderer.color.a);
    }
}
