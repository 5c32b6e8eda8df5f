using System.Numerics;
using Holefall.Engine;

namespace Holefall.Game.Gameplay;

/// <summary>
/// Dresses a level in the theme its file names: the main camera's sky, the ground's colour, the
/// light, and the theme's scenery around the play area. Sits on the level rig.
/// </summary>
/// <remarks>
/// The objects' own colours come from their <see cref="ThemeColor"/> parts. Each level arranges the
/// theme's scenery its own way, worked out from its number (the same every time): pieces shift along
/// their row and away from the field, turn, grow or shrink, a few stay out, and three or four of the
/// theme's props stand where the far corners of the field show, so no two levels of a theme look alike.
/// </remarks>
public class LevelTheme : Behaviour
{
    // The kerbs' outer faces: nothing of the arrangement comes nearer the field.
    private const float Kerb = 8.6f;

    // Where a level's own props stand: beside the far half of the field, where the camera sees past the side kerbs.
    private const float PropXFrom = 9.5f, PropXTo = 11f, PropZFrom = 3.5f, PropZTo = 10.5f;

    // Room a prop keeps from other scenery, and from the level's own things outside the field (a van's shed).
    private const float PropRoom = 2.2f, LevelRoom = 2.8f;

    private readonly List<GameObject> _scenery = new();
    private Transform? _holder;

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
                _holder = holder.transform;
                foreach (var o in made) o.transform.SetParent(holder.transform, worldPositionStays: true);
                if (LevelNumber() is { } n) Arrange(made, Arrangement(n, theme.Name));
            }
            catch (ContentException e)
            {
                Log.Error($"[LevelTheme] level \"{gameObject.scene.name}\": the scenery of theme \"{theme.Name}\": {e.Message}");
            }
        }
    }

    protected override void OnStart()
    {
        // The level's own props, once every object of the level stands where it starts.
        if (Applied is not { Props.Count: > 0 } theme || _holder is null || LevelNumber() is not { } n) return;
        var random = Arrangement(n, theme.Name + "/props");
        var taken = new List<Vector2>();
        var level = new List<Vector2>();
        foreach (var root in gameObject.scene.GetRootGameObjects())
        {
            if (root.transform == _holder) continue;
            var p = Flat(root.transform.position);
            if (MathF.Abs(p.X) > Kerb || MathF.Abs(p.Y) > Kerb) level.Add(p);
        }

        int want = 3 + random.Next(2), placed = 0;
        for (int attempt = 0; attempt < 60 && placed < want; attempt++)
        {
            // Alternate sides, so the two first props are one on each side.
            float side = ((placed + attempt) % 2 == 0) ? 1 : -1;
            var at = new Vector2(side * Between(random, PropXFrom, PropXTo), Between(random, PropZFrom, PropZTo));
            if (taken.Any(t => Vector2.Distance(t, at) < PropRoom) || level.Any(t => Vector2.Distance(t, at) < LevelRoom)) continue;

            // The prop takes the place of the theme's pieces it would stand in.
            foreach (var o in _scenery)
            {
                if (o.IsAlive && o.activeSelf && Vector2.Distance(Flat(o.transform.position), at) < PropRoom) o.SetActive(false);
            }

            string prefab = theme.Props[random.Next(theme.Props.Count)];
            float turn = Between(random, -180, 180);
            string json = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[{{\"prefab\": \"{prefab}\", \"name\": \"Prop_{placed}\", \"position\": [{at.X:0.##}, 0, {at.Y:0.##}], \"rotation\": [0, {turn:0}, 0]}}]");
            try
            {
                foreach (var o in SceneManager.Spawn(json, theme.File))
                {
                    o.transform.SetParent(_holder, worldPositionStays: true);
                    float grow = Between(random, 0.85f, 1.15f);
                    o.transform.localScale *= grow;
                }
            }
            catch (ContentException e)
            {
                Log.Error($"[LevelTheme] level \"{gameObject.scene.name}\": prop \"{prefab}\" of theme \"{theme.Name}\": {e.Message}");
                return;
            }

            taken.Add(at);
            placed++;
        }
    }

    /// <summary>The level's number from its scene's name; null for a scene that is not a numbered level.</summary>
    private int? LevelNumber() =>
        int.TryParse(gameObject.scene.name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : null;

    /// <summary>The random numbers of a level's arrangement: the same for the same level and theme in every run and build.</summary>
    public static Random Arrangement(int level, string theme)
    {
        // A hash of our own: string.GetHashCode changes from run to run.
        int h = level * 7919;
        foreach (char c in theme) h = unchecked((h * 31) + c);
        return new Random(h);
    }

    /// <summary>Shifts, turns and sizes the theme's scenery for this level, and leaves some out; the frame stays as it is.</summary>
    private void Arrange(List<GameObject> made, Random random)
    {
        foreach (var o in made)
        {
            if (o.name == "frame") continue;
            var t = o.transform;
            var p = t.position;
            if (random.NextDouble() < 0.2)
            {
                o.SetActive(false);
                continue;
            }

            _scenery.Add(o);
            // Along its row, and away from the field, never towards it.
            bool side = MathF.Abs(p.X) > MathF.Abs(p.Z);
            float along = Between(random, -1.2f, 1.2f), away = Between(random, 0, 0.7f);
            p = side
                ? new Vector3(p.X + (MathF.Sign(p.X) * away), p.Y, p.Z + along)
                : new Vector3(p.X + along, p.Y, p.Z + (MathF.Sign(p.Z) * away));
            if (MathF.Abs(p.X) < Kerb + 0.6f && MathF.Abs(p.Z) < Kerb + 0.6f) p = t.position;
            t.position = p;
            t.localEulerAngles += new Vector3(0, Between(random, -15, 15), 0);
            t.localScale *= Between(random, 0.85f, 1.2f);
        }
    }

    private static float Between(Random random, float from, float to) => from + ((float)random.NextDouble() * (to - from));

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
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
