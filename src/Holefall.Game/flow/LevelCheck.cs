using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Holefall.Engine;
using Holefall.Game.Foundation;
using Holefall.Game.Gameplay;

namespace Holefall.Game.Flow;

/// <summary>
/// The content check of a level scene, run on its objects as made from the file before any of them
/// plays: what the game finds by name, tags and layers, a time limit, a theme that exists, every
/// loose object inside the play area and clear of every other object.
/// </summary>
/// <remarks>
/// <see cref="Install"/> makes every level load pass it: a level that fails is refused with one
/// error naming the file, the objects and the faults, and the game plays another level instead
/// (<see cref="SceneLoader"/>). Tests run <see cref="Faults"/> over every level.
/// </remarks>
public static class LevelCheck
{
    /// <summary>The scene setting with the seconds a decent player needs to clear the level.</summary>
    public const string TimeLimitSetting = "timeLimit";

    /// <summary>Bounds of a time limit, seconds.</summary>
    public const float MinTimeLimit = 5, MaxTimeLimit = 600;

    /// <summary>The theme of a level file written before levels named one: the park the first levels were built in.</summary>
    public const string DefaultTheme = "park";

    /// <summary>A level file without a time limit gets this many seconds, and <see cref="SecondsPerBox"/> for each box it holds.</summary>
    public const float BaseTimeLimit = 25, SecondsPerBox = 0.5f;

    /// <summary>Half size of the play area on world x and z: where the hole can go.</summary>
    public const float PlayArea = 7f;

    /// <summary>Nothing loose may lie this close (horizontally) to the hole's start: it would fall in before play.</summary>
    public const float HoleStartClearance = 1.05f;

    /// <summary>Depth two objects may share before they count as one inside the other (touching is fine).</summary>
    public const float OverlapTolerance = 0.03f;

    /// <summary>Most faults one message lists.</summary>
    private const int MaxListed = 12;

    /// <summary>Objects the game finds by name; each must be in the level and start active.</summary>
    public static readonly IReadOnlyList<string> FoundByName =
    [
        Holefall.Platform.Glide.GlideTouch.ObjectName, "Canvas", "HoleController", "Mouth", "SkipLvl", "Clap_txt", "Progress",
        "gem_txt", "PluseScore", "Score", "Border_fanse", "WinEffect", "half_mouth", "Hole", "Ground",
        Menu_Score_Manager.ShopBalanceName, .. Menu_Score_Manager.CharacterNames,
    ];

    /// <summary>Buttons that scripts, the autopilot and the menus press by name; each must be in the level.</summary>
    public static readonly IReadOnlyList<string> Buttons =
    [
        "Play", "Retry", "NextLevel", "SkipLvl", "Home", "Options", "Shop", "CloseShop", "Sound", "Vibration",
        "Skin0", "Skin1", "Skin2", "Skin3", "Skin4", "Skin5", "Skin6",
    ];

    /// <summary>Levels whose start shows a tutorial page.</summary>
    public static readonly IReadOnlyList<int> TutorialLevels = [0, 2];

    /// <summary>Makes every level load in this runtime pass the check.</summary>
    public static void Install(Runtime runtime) => runtime.AddSceneCheck(Check);

    /// <summary>The level number a scene name stands for, or null for other scenes (boot, benchmarks).</summary>
    public static int? LevelNumber(string sceneName) =>
        sceneName.Length is > 0 and <= 3 && sceneName.All(char.IsAsciiDigit) && int.TryParse(sceneName, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n
            : null;

    /// <summary>Where the level files live, under the content folder.</summary>
    public const string LevelFolder = "scenes/levels/";

    /// <summary>True for a level file: a scene named by a level number, from the level folder.</summary>
    public static bool IsLevel(SceneCheckContext scene) =>
        LevelNumber(scene.SceneName) is not null && scene.File.Replace('\\', '/').StartsWith(LevelFolder, StringComparison.Ordinal);

    /// <summary>
    /// Refuses a level file that has faults; other scenes (boot, test and benchmark scenes) pass untouched.
    /// A level file written before levels named a theme and a time limit is given the default theme
    /// and a time limit worked out from its boxes (<see cref="SupplyOlderFields"/>), not refused.
    /// </summary>
    public static void Check(SceneCheckContext scene)
    {
        if (!IsLevel(scene) || LevelNumber(scene.SceneName) is not { } level) return;
        SupplyOlderFields(scene, level);
        var faults = Faults(scene);
        if (faults.Count == 0) return;
        var listed = faults.Take(MaxListed).Select(f => "\n  - " + f);
        string more = faults.Count > MaxListed ? $"\n  … and {faults.Count - MaxListed} more" : "";
        throw new ContentException($"Level {level} ({scene.File}) cannot be played, {faults.Count} fault{(faults.Count == 1 ? "" : "s")}:{string.Concat(listed)}{more}");
    }

    /// <summary>
    /// Gives a level file that has no theme the <see cref="DefaultTheme"/>, and one that has no time
    /// limit <see cref="TimeLimitFor"/> its boxes, with one log line saying what it was given.
    /// </summary>
    public static void SupplyOlderFields(SceneCheckContext scene, int level)
    {
        var missing = new List<string>();
        var given = new List<string>();
        if (scene.Supply(Theme.SettingName, JsonSerializer.SerializeToElement(DefaultTheme)))
        {
            missing.Add("theme");
            given.Add($"the \"{DefaultTheme}\" theme");
        }

        if (!scene.Settings.ContainsKey(TimeLimitSetting))
        {
            int boxes = Boxes(scene);
            float limit = TimeLimitFor(boxes);
            scene.Supply(TimeLimitSetting, JsonSerializer.SerializeToElement(limit));
            missing.Add("time limit");
            given.Add($"a time limit of {F(limit)} s for its {boxes} box{(boxes == 1 ? "" : "es")}");
        }

        if (missing.Count > 0)
            Log.Info($"[LevelCheck] level {level} ({scene.File}) has no {string.Join(" and no ", missing)}, written before levels had them: it plays with {string.Join(" and ", given)}");
    }

    /// <summary>The time limit given to a level file that has none: a base and a little for each box, in whole 5 s.</summary>
    public static float TimeLimitFor(int boxes) =>
        Math.Clamp(MathF.Ceiling((BaseTimeLimit + (SecondsPerBox * boxes)) / 5f) * 5f, MinTimeLimit, MaxTimeLimit);

    /// <summary>Boxes the level starts with: loose objects tagged "box" outside the rig, active from the start.</summary>
    private static int Boxes(SceneCheckContext scene)
    {
        int n = 0;
        foreach (var o in scene.Objects)
        {
            if (o.tag == "box" && !InRig(o) && scene.StartsActive(o) && o.GetComponent<Rigidbody>() is not null) n++;
        }

        return n;
    }

    /// <summary>Every fault of a level scene, one line each naming the object; empty when it is fine.</summary>
    /// <param name="scene">The level as made from its file.</param>
    /// <param name="shipped">
    /// Also the rules of the game's own levels: a tutorial on levels 0 and 2 only, nothing loose over
    /// the hole's start (a test level may drop a crate straight in).
    /// </param>
    public static List<string> Faults(SceneCheckContext scene, bool shipped = false)
    {
        var faults = new List<string>();
        CheckSettings(scene, faults);
        CheckNames(scene, faults);
        if (shipped) CheckTutorial(scene, faults);
        var shapes = new List<Shape>();
        var colliders = new List<Collider>();
        foreach (var o in scene.Objects)
        {
            if (InRig(o) || !scene.StartsActive(o)) continue;
            CheckKind(o, faults);
            colliders.Clear();
            o.GetComponents(colliders);
            foreach (var c in colliders)
            {
                if (c.isTrigger || c is MeshCollider || !c.enabled) continue;
                shapes.Add(Shape.Of(c));
            }
        }

        foreach (var s in shapes)
        {
            if (s.Loose) CheckPlace(s, shipped, faults);
        }

        CheckOverlaps(shapes, faults);
        return faults;
    }

    private static void CheckSettings(SceneCheckContext scene, List<string> faults)
    {
        if (!scene.Settings.TryGetValue(TimeLimitSetting, out var limit))
            faults.Add($"no time limit: the file needs \"{TimeLimitSetting}\": the seconds a decent player needs");
        else if (limit.ValueKind != JsonValueKind.Number || !(limit.GetDouble() is >= MinTimeLimit and <= MaxTimeLimit))
            faults.Add($"\"{TimeLimitSetting}\" must be a number of seconds from {MinTimeLimit} to {MaxTimeLimit}, found {limit.GetRawText()}");

        if (!scene.Settings.TryGetValue(Theme.SettingName, out var theme))
        {
            faults.Add($"no theme: the file needs \"{Theme.SettingName}\" (themes: {string.Join(", ", Theme.Names(Runtime.Current.Content))})");
        }
        else if (theme.ValueKind != JsonValueKind.String)
        {
            faults.Add($"\"{Theme.SettingName}\" must be a theme name, found {theme.GetRawText()}");
        }
        else
        {
            try
            {
                ThemeBook.Get(theme.GetString()!);
            }
            catch (ContentException e)
            {
                faults.Add(e.Message);
            }
        }
    }

    private static void CheckNames(SceneCheckContext scene, List<string> faults)
    {
        var byName = new Dictionary<string, List<GameObject>>(StringComparer.Ordinal);
        foreach (var o in scene.Objects)
        {
            if (!byName.TryGetValue(o.name, out var list)) byName[o.name] = list = new List<GameObject>();
            list.Add(o);
        }

        foreach (var name in FoundByName)
        {
            if (!byName.TryGetValue(name, out var found)) faults.Add($"object \"{name}\" is missing: the game finds it by name");
            else if (!found.Any(scene.StartsActive)) faults.Add($"object \"{name}\" starts switched off: the game finds it by name at level start");
            else if (found.Count(scene.StartsActive) is > 1 and var times)
                faults.Add($"object \"{name}\" is there {times} times: the game finds one by name, which one is left to chance");
        }

        foreach (var name in Buttons)
        {
            if (!byName.TryGetValue(name, out var found) || !found.Any(o => o.GetComponent<Button>() is not null))
                faults.Add($"button \"{name}\" is missing: scripts and the menus press it by name");
        }

        var main = scene.Objects.Where(o => o.tag == "MainCamera" && o.GetComponent<Camera>() is not null).ToList();
        if (main.Count != 1) faults.Add($"the level needs one camera tagged \"MainCamera\", found {main.Count}");
    }

    private static void CheckTutorial(SceneCheckContext scene, List<string> faults)
    {
        bool tutorial = scene.Objects.Any(o => o.GetComponent<Tutorial>() is not null);
        bool wanted = LevelNumber(scene.SceneName) is { } n && TutorialLevels.Contains(n);
        if (tutorial != wanted)
            faults.Add(wanted ? "no tutorial: this level's start shows a tutorial page (add the \"tutorial\" prefab to LevelUI/Canvas)" : "a tutorial: only levels 0 and 2 show one");
    }

    /// <summary>Objects of the level rig (camera, hole, counter, interface) are the rig's business.</summary>
    private static bool InRig(GameObject o)
    {
        var t = o.transform;
        while (t.parent is not null) t = t.parent;
        return t.gameObject.name == "LevelRig";
    }

    private static void CheckKind(GameObject o, List<string> faults)
    {
        bool box = o.tag == "box", bomb = o.tag == "bomb";
        int layer = o.layer;
        bool judged = layer is Layers.Ordinary or Layers.Gem or Layers.Bomb;
        if (!box && !bomb && !judged) return;
        string what = $"object \"{Path(o)}\" (tag \"{o.tag}\", layer {layer})";
        if (box && layer is not (Layers.Ordinary or Layers.Gem))
            faults.Add($"{what}: a box must be on layer {Layers.Ordinary} (or {Layers.Gem}, a gem) to be pulled and counted");
        if (bomb != (layer == Layers.Bomb))
            faults.Add($"{what}: tag \"bomb\" and layer {Layers.Bomb} go together (the counter judges the tag, the bursts and the sound the layer)");
        if (o.GetComponent<Rigidbody>() is null)
            faults.Add($"{what}: needs a physics body on the object itself to be pulled and to fall");
        var colliders = new List<Collider>();
        o.GetComponents(colliders);
        if (!colliders.Any(c => !c.isTrigger && c is not MeshCollider))
            faults.Add($"{what}: needs a collider to fall onto the counter");
    }

    private static void CheckPlace(Shape s, bool clearStart, List<string> faults)
    {
        var (min, max) = s.Bounds;
        string what = $"object \"{Path(s.Object)}\"";
        // The hole must be able to come right under it.
        if (Math.Abs(s.Center.X) > PlayArea || Math.Abs(s.Center.Z) > PlayArea)
            faults.Add($"{what}: outside the play area: at x {F(s.Center.X)}, z {F(s.Center.Z)} (the hole reaches -{F(PlayArea)} to {F(PlayArea)} on x and z)");
        if (min.Y < -0.05f)
            faults.Add($"{what}: below the ground (its bottom is at y {F(min.Y)})");
        if (!clearStart) return;
        var start = Hole_mesh.StartPosition;
        var nearest = new Vector2(Math.Clamp(start.X, min.X, max.X), Math.Clamp(start.Z, min.Z, max.Z));
        if (Vector2.Distance(nearest, new Vector2(start.X, start.Z)) < HoleStartClearance)
            faults.Add($"{what}: over the hole's start ({F(start.X)}, {F(start.Z)}): it would fall in before play");
    }

    private static void CheckOverlaps(List<Shape> shapes, List<string> faults)
    {
        // Sweep along x: only shapes whose x ranges meet are compared.
        shapes.Sort((a, b) => a.Bounds.Min.X.CompareTo(b.Bounds.Min.X));
        for (int i = 0; i < shapes.Count; i++)
        {
            var a = shapes[i];
            for (int j = i + 1; j < shapes.Count && shapes[j].Bounds.Min.X < a.Bounds.Max.X - OverlapTolerance; j++)
            {
                var b = shapes[j];
                if (a.Owner == b.Owner || !(a.Loose || b.Loose)) continue;
                if (!AabbsMeet(a.Bounds, b.Bounds)) continue;
                float depth = Shape.Penetration(a, b);
                if (depth > OverlapTolerance)
                    faults.Add($"object \"{Path(a.Object)}\" and object \"{Path(b.Object)}\" are inside each other ({F(depth)} deep)");
            }
        }
    }

    private static bool AabbsMeet((Vector3 Min, Vector3 Max) a, (Vector3 Min, Vector3 Max) b) =>
        a.Min.Y < b.Max.Y - OverlapTolerance && b.Min.Y < a.Max.Y - OverlapTolerance &&
        a.Min.Z < b.Max.Z - OverlapTolerance && b.Min.Z < a.Max.Z - OverlapTolerance;

    private static string Path(GameObject o)
    {
        var names = new List<string>();
        for (var t = o.transform; t is not null; t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join('/', names);
    }

    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>A collider's shape in the world, as a box (with axes and half sizes) or a sphere.</summary>
    private sealed class Shape
    {
        public required GameObject Object;

        /// <summary>What moves it as one: its body's object, or its own for a static collider.</summary>
        public required GameObject Owner;

        /// <summary>Something the hole swallows: a box, a bomb, or anything on a layer the suction pulls.</summary>
        public bool Loose;

        public Vector3 Center;
        public bool Sphere;
        public float Radius;
        public Vector3[] Axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        public Vector3 Half;
        public (Vector3 Min, Vector3 Max) Bounds;

        public static Shape Of(Collider c)
        {
            var go = c.gameObject;
            var body = c.attachedRigidbody;
            var owner = body?.gameObject ?? go;
            var m = c.transform.localToWorldMatrix;
            var scale = Vector3.Abs(c.transform.lossyScale);
            var s = new Shape
            {
                Object = go,
                Owner = owner,
                Loose = owner.tag is "box" or "bomb" || owner.layer is Layers.Ordinary or Layers.Gem or Layers.Bomb,
            };
            switch (c)
            {
                case SphereCollider sphere:
                    s.Sphere = true;
                    s.Center = Vector3.Transform(sphere.center, m);
                    s.Radius = sphere.radius * Math.Max(scale.X, Math.Max(scale.Y, scale.Z));
                    s.Bounds = (s.Center - new Vector3(s.Radius), s.Center + new Vector3(s.Radius));
                    return s;
                case BoxCollider box:
                    s.Center = Vector3.Transform(box.center, m);
                    s.Box(m, box.size / 2);
                    return s;
                case CapsuleCollider capsule:
                    s.Center = Vector3.Transform(capsule.center, m);
                    var half = new Vector3(capsule.radius);
                    float along = Math.Max(capsule.radius, capsule.height / 2);
                    if (capsule.direction == 0) half.X = along;
                    else if (capsule.direction == 2) half.Z = along;
                    else half.Y = along;
                    s.Box(m, half);
                    return s;
                default:
                    var (min, max) = (go.transform.position, go.transform.position);
                    s.Center = min;
                    s.Half = Vector3.Zero;
                    s.Bounds = (min, max);
                    return s;
            }
        }

        private void Box(Matrix4x4 m, Vector3 localHalf)
        {
            var ax = Vector3.TransformNormal(Vector3.UnitX * localHalf.X, m);
            var ay = Vector3.TransformNormal(Vector3.UnitY * localHalf.Y, m);
            var az = Vector3.TransformNormal(Vector3.UnitZ * localHalf.Z, m);
            Half = new Vector3(ax.Length(), ay.Length(), az.Length());
            Axes = [Norm(ax, Vector3.UnitX), Norm(ay, Vector3.UnitY), Norm(az, Vector3.UnitZ)];
            var extent = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
            Bounds = (Center - extent, Center + extent);
        }

        private static Vector3 Norm(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;

        /// <summary>How deep two shapes reach into each other; 0 or less when apart.</summary>
        public static float Penetration(Shape a, Shape b)
        {
            if (a.Sphere && b.Sphere) return a.Radius + b.Radius - Vector3.Distance(a.Center, b.Center);
            if (a.Sphere) return SphereInBox(a, b);
            if (b.Sphere) return SphereInBox(b, a);
            return BoxInBox(a, b);
        }

        private static float SphereInBox(Shape s, Shape box)
        {
            var d = s.Center - box.Center;
            var closest = box.Center;
            bool inside = true;
            float shallowest = float.MaxValue;
            for (int i = 0; i < 3; i++)
            {
                float dist = Vector3.Dot(d, box.Axes[i]);
                float h = box.Half[i];
                if (dist > h || dist < -h) inside = false;
                shallowest = Math.Min(shallowest, h - Math.Abs(dist));
                closest += box.Axes[i] * Math.Clamp(dist, -h, h);
            }

            return inside ? s.Radius + shallowest : s.Radius - Vector3.Distance(s.Center, closest);
        }

        /// <summary>Separating axes of two boxes: the smallest overlap over the 15 axes (0 or less means apart).</summary>
        private static float BoxInBox(Shape a, Shape b)
        {
            float least = float.MaxValue;
            var d = b.Center - a.Center;
            Span<Vector3> axes = stackalloc Vector3[15];
            int n = 0;
            for (int i = 0; i < 3; i++) axes[n++] = a.Axes[i];
            for (int i = 0; i < 3; i++) axes[n++] = b.Axes[i];
            for (int i = 0; i < 3; i++)
            {
                for (int j = 0; j < 3; j++)
                {
                    var c = Vector3.Cross(a.Axes[i], b.Axes[j]);
                    if (c.LengthSquared() > 1e-6f) axes[n++] = Vector3.Normalize(c);
                }
            }

            for (int k = 0; k < n; k++)
            {
                var axis = axes[k];
                float ra = Reach(a, axis), rb = Reach(b, axis);
                float overlap = ra + rb - Math.Abs(Vector3.Dot(d, axis));
                if (overlap < least) least = overlap;
                if (least <= 0) return least;
            }

            return least;
        }

        private static float Reach(Shape box, Vector3 axis) =>
            (box.Half.X * Math.Abs(Vector3.Dot(box.Axes[0], axis))) +
            (box.Half.Y * Math.Abs(Vector3.Dot(box.Axes[1], axis))) +
            (box.Half.Z * Math.Abs(Vector3.Dot(box.Axes[2], axis)));
    }
}
