using System.Numerics;
using Holefall.Engine;

namespace Holefall.Game.Gameplay;

/// <summary>
/// The look of the hole's edge, as the tutorial draws it: a ring in the colour of the skin that rides
/// the hole, a pale lip round it and a soft glow beyond, and a throat that sinks from the ring into
/// the dark. It sizes itself to the opening (its rim and <see cref="Hole_mesh.Hole_size"/>), so it
/// sits exactly on the edge that things fall over.
/// </summary>
/// <remarks>
/// Its parts are the children "Band", "Lip", "Glow" and "Throat", each with a mesh filter and a
/// renderer that the scene sets up (opacity, light, see-through); this component gives them their
/// meshes and colours. It also tells the ground's opening its radius, so no decal covers the hole,
/// and keeps the rider in front of the ring where the ring shows through a pile.
/// </remarks>
public class HoleRim : Behaviour
{
    /// <summary>The opening whose edge this is.</summary>
    public Hole_mesh? hole;

    /// <summary>Told the opening's radius; decals leave it uncovered.</summary>
    public GroundOpening? opening;

    /// <summary>The characters' holder; its children, in order, are the skins after the plain hole.</summary>
    public GameObject? skins;

    /// <summary>The ring's colour for the plain hole, then for each of <see cref="skins"/>' children in order.</summary>
    public Color[] colors = [new(0.557f, 0.424f, 1f)];

    /// <summary>Widths on the ground, outwards from the opening: the coloured ring, the pale lip, the glow.</summary>
    public float band = 0.13f;

    public float lip = 0.05f;

    public float glow = 0.28f;

    /// <summary>How far the throat reaches down into the pit.</summary>
    public float depth = 1.5f;

    /// <summary>Height of the ring above the ground: over decals and blob shadows.</summary>
    public const float Lift = 0.03f;

    /// <summary>Segments round the ring.</summary>
    public const int Segments = 64;

    private MeshFilter? _band, _lip, _glow, _throat;
    private float _baseRadius = float.NaN;
    private float _builtRadius = float.NaN;
    private int _skin = -2;

    /// <summary>Radius of the opening as now placed (0 when there is none).</summary>
    public float Radius { get; private set; }

    /// <summary>The colour the ring shows for the skin now riding the hole.</summary>
    public Color RingColor { get; private set; }

    protected override void OnStart()
    {
        _band = Part("Band");
        _lip = Part("Lip");
        _glow = Part("Glow");
        _throat = Part("Throat");
        if (skins.IsLive())
        {
            // The rider stands on the far side of the ring; where the ring shows through a pile it must not show over the rider.
            var renderers = new List<MeshRenderer>();
            skins!.GetComponentsInChildren(renderers, includeInactive: true);
            foreach (var r in renderers) r.overSeeThrough = true;
        }

        Refresh();
    }

    protected override void OnLateUpdate() => Refresh();

    private MeshFilter? Part(string part)
    {
        var child = transform.Find(part);
        var filter = child?.GetComponent<MeshFilter>();
        if (filter is null) Log.Error($"[HoleRim] '{name}' has no child \"{part}\" with a mesh filter; that part of the rim is not drawn");
        return filter;
    }

    private void Refresh()
    {
        Radius = OpeningRadius();
        if (opening.IsLive()) opening!.radius = Radius;
        bool open = Radius > 0.01f;
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (child.activeSelf != open) child.SetActive(open);
        }

        if (!open) return;
        if (!(MathF.Abs(Radius - _builtRadius) < 1e-4f)) Build(Radius);
        Colour(SkinIndex());
    }

    /// <summary>The rim's distance from the hole on the ground, scaled as the rim is placed.</summary>
    private float OpeningRadius()
    {
        if (!hole.IsLive()) return 0f;
        if (float.IsNaN(_baseRadius))
        {
            // Filled once, at the level's start, before the first frame; until then there is nothing to measure.
            if (hole!.offset.Count == 0) return 0f;
            float sum = 0;
            foreach (var o in hole.offset) sum += new Vector2(o.X, o.Z).Length();
            _baseRadius = sum / hole.offset.Count;
        }

        float size = hole!.Hole_size;
        return float.IsFinite(size) ? _baseRadius * MathF.Abs(size) : 0f;
    }

    private int SkinIndex()
    {
        if (!skins.IsLive()) return 0;
        var t = skins!.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i).gameObject.activeSelf) return i + 1;
        }

        return 0;
    }

    private void Colour(int skin)
    {
        if (skin == _skin) return;
        _skin = skin;
        var c = colors.Length == 0 ? new Color(0.557f, 0.424f, 1f) : colors[Math.Min(skin, colors.Length - 1)];
        RingColor = c;
        Tint(_band, c, 1f);
        Tint(_lip, Color.Lerp(c, Color.white, 0.6f), 1f);
        Tint(_glow, c, -1f);
        Tint(_throat, new Color(c.r * 0.55f, c.g * 0.55f, c.b * 0.55f), 1f);
    }

    /// <summary>Gives a part the colour; a negative <paramref name="alpha"/> keeps the part's own opacity.</summary>
    private static void Tint(MeshFilter? part, Color c, float alpha)
    {
        var r = part?.GetComponent<MeshRenderer>();
        if (r is null) return;
        r.color = new Color(c.r, c.g, c.b, alpha < 0 ? r.color.a : alpha);
    }

    private void Build(float radius)
    {
        _builtRadius = radius;
        // A hair inside the opening, so the ring's inner edge overlaps the ground's polygonal one.
        float inner = radius * 0.985f;
        if (_band is not null) _band.mesh = Annulus("rim band", inner, radius + band, Lift);
        if (_lip is not null) _lip.mesh = Annulus("rim lip", radius + band, radius + band + lip, Lift);
        if (_glow is not null) _glow.mesh = Annulus("rim glow", radius + band + lip, radius + band + lip + glow, Lift);
        // The wall stands a little outside the opening, under the ground's edge, so no sight line slips between them.
        if (_throat is not null) _throat.mesh = Throat("rim throat", radius * 1.03f, depth);
    }

    /// <summary>A flat ring facing up, between two radii, at height <paramref name="y"/> (local to the hole).</summary>
    public static Mesh Annulus(string name, float inner, float outer, float y)
    {
        var verts = new Vector3[Segments * 2];
        var norms = new Vector3[Segments * 2];
        var tris = new int[Segments * 6];
        for (int i = 0; i < Segments; i++)
        {
            float a = MathF.Tau * i / Segments;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            verts[i] = (d * inner) + new Vector3(0, y, 0);
            verts[Segments + i] = (d * outer) + new Vector3(0, y, 0);
            norms[i] = norms[Segments + i] = Vector3.UnitY;
            int j = (i + 1) % Segments, t = i * 6;
            (tris[t], tris[t + 1], tris[t + 2]) = (i, Segments + j, Segments + i);
            (tris[t + 3], tris[t + 4], tris[t + 5]) = (i, j, Segments + j);
        }

        return Made(name, verts, norms, tris);
    }

    /// <summary>The opening's wall: an open tube seen from inside, from the ground down to <paramref name="depth"/>.</summary>
    public static Mesh Throat(string name, float radius, float depth)
    {
        var verts = new Vector3[Segments * 2];
        var norms = new Vector3[Segments * 2];
        var tris = new int[Segments * 6];
        for (int i = 0; i < Segments; i++)
        {
            float a = MathF.Tau * i / Segments;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            verts[i] = d * radius;
            verts[Segments + i] = (d * radius) - new Vector3(0, depth, 0);
            norms[i] = norms[Segments + i] = -d;
            int j = (i + 1) % Segments, t = i * 6;
            (tris[t], tris[t + 1], tris[t + 2]) = (i, Segments + i, Segments + j);
            (tris[t + 3], tris[t + 4], tris[t + 5]) = (i, Segments + j, j);
        }

        // Facing the axis: from above only the far wall is drawn, the near one is seen from behind.
        return Made(name, verts, norms, tris);
    }

    private static Mesh Made(string name, Vector3[] verts, Vector3[] norms, int[] tris)
    {
        var triList = new List<int>(tris);
        MeshBuilder.FixWinding(new List<Vector3>(verts), new List<Vector3>(norms), triList);
        var mesh = new Mesh { name = name };
        mesh.Set(verts, triList.ToArray(), norms);
        return mesh;
    }
}
