/*
 * Builds a scene of objects stacked over the hole or spread round it, plays it at the fixed step,
 * and prints the contacts of those left above the ground. Run drives it: it loads the text made by
 * Scene, turns the suction on, counts through Boxes as it goes, then hands each leftover to
 * Describe, which reads Jitter's contact data slot by slot through ContactAt. Boxes and the
 * suction field are looked up globally, so they answer only once the scene is loaded. Environment
 * variables starting with PILE_ choose the layout, determinism and friction.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Holefall.Engine;
using Holefall.Game.Gameplay;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Holefall.Benchmarks;

/// <summary>
/// Piles dropped onto a still hole with the pull on, and for whatever is still above the ground after a
/// while, what holds it up: its contacts by kind (the ground's plane or outline, the walls under the rim,
/// other bodies), where they lie against the opening, how hard they push, and whether it sleeps.
/// </summary>
internal static class PileProbe
{
    /// <summary>The kinds in a pile, by prefab; a pile takes them in turn.</summary>
    public static string Scene(int count, string[] prefabs, Vector3 hole, float spacing = 0.66f)
    {
        // The array is left open here: each object appends its own leading comma, and both returns
        // close it with "]}". Numbers are written in the invariant culture, as a decimal comma
        // would break the JSON.
        var sb = new StringBuilder("""{"objects": [ { "prefab": "level_rig" }""");
        int side = 3;
        if (Environment.GetEnvironmentVariable("PILE_GATHER") == "1")
        {
            // Round the hole on the ground instead: the pull gathers them.
            int placed = 0;
            for (int ring = 0; placed < count; ring++)
            {
                for (int x = -ring; x <= ring && placed < count; x++)
                {
                    for (int z = -ring; z <= ring && placed < count; z++)
                    {
                        // Keeps only the border of the square, as its inside belonged to smaller
                        // rings.
                        if (Math.Max(Math.Abs(x), Math.Abs(z)) != ring) continue;
                        var at = new Vector2(x, z) * spacing;
                        // Leaves the opening clear. At the default spacing ring 1 reaches only
                        // 0.93 at its corners, so the first object lands in ring 2, at (-1.32,
                        // -1.32) from the hole. Skipped cells don't advance placed, so names stay
                        // consecutive.
                        if (at.Length() < 1.2f) continue;
                        sb.Append(CultureInfo.InvariantCulture, $$""", { "prefab": "{{prefabs[placed % prefabs.Length]}}", "name": "P{{placed}}", "position": [{{hole.X + at.X}}, 0.36, {{hole.Z + at.Y}}] }""");
                        placed++;
                    }
                }
            }

            return sb.Append("]}").ToString();
        }

        // Seeded by the count, so the same arguments give the same pile.
        var rnd = new Random(count);
        for (int i = 0; i < count; i++)
        {
            // Layers of nine, three by three, centred on the hole. Object 14 is in layer 1 with k
            // = 5: column +1, row 0, height 1.1, shifted by up to 0.01 each way.
            int layer = i / (side * side), k = i % (side * side);
            float x = hole.X + (((k % side) - 1) * spacing) + ((rnd.NextSingle() - 0.5f) * 0.02f);
            float z = hole.Z + (((k / side) - 1) * spacing) + ((rnd.NextSingle() - 0.5f) * 0.02f);
            float y = 0.4f + (layer * 0.7f);
            float turn = (rnd.NextSingle() - 0.5f) * 6;
            sb.Append(CultureInfo.InvariantCulture, $$""", { "prefab": "{{prefabs[i % prefabs.Length]}}", "name": "P{{i}}", "position": [{{x}}, {{y}}, {{z}}], "rotation": [0, {{turn}}, 0] }""");
        }

        return sb.Append("]}").ToString();
    }

    public static void Run(int count, string[] prefabs, float seconds)
    {
        {
            // Two unit boxes 0.95 apart overlap by 0.05, so a single step makes a contact, whose
            // friction shows how Jitter combines 0.2 and 0.6.
            var w = new Jitter2.World();
            var a = w.CreateRigidBody();
            a.AddShape(new BoxShape(1));
            a.MotionType = MotionType.Static;
            a.Friction = 0.2f;
            var b = w.CreateRigidBody();
            b.AddShape(new BoxShape(1));
            b.Position = new JVector(0, 0.95f, 0);
            b.Friction = 0.6f;
            w.Step(0.02f, false);
            foreach (var arb in b.Contacts) Console.WriteLine($"friction of 0.2 on 0.6: {arb.Handle.Data.Friction}");
        }

        ComponentTypes.Register(typeof(EatTheBoxes).Assembly);
        ComponentTypes.Register(typeof(Holefall.Platform.Glide.GlideTouch).Assembly);
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = PlayWorld.ContentRoot(), DeterministicPhysics = Environment.GetEnvironmentVariable("PILE_DET") == "1" });
        rt.Content.AddScene("pile", Scene(count, prefabs, Hole_mesh.StartPosition));
        if (!rt.LoadSceneNow("pile")) throw new InvalidOperationException("pile did not load");
        // Lets the objects start before their bodies are reached through Link.Host below.
        rt.Frame(GameClock.FixedStep);
        if (Environment.GetEnvironmentVariable("PILE_GROUND_FRICTION") is { } gf)
            GameObject.Find("Ground")!.GetComponent<MeshCollider>()!.Link.Host!.Body.Friction = float.Parse(gf, CultureInfo.InvariantCulture);
        if (Environment.GetEnvironmentVariable("PILE_FRICTION") is { } bf)
            foreach (var b in Boxes()) b.GetComponent<Rigidbody>()!.Link.Host!.Body.Friction = float.Parse(bf, CultureInfo.InvariantCulture);
        // Read back from the bodies, after any override. Needs at least one active object tagged
        // "box".
        Console.WriteLine($"friction: ground {GameObject.Find("Ground")!.GetComponent<MeshCollider>()!.Link.Host!.Body.Friction}, crate {Boxes()[0].GetComponent<Rigidbody>()!.Link.Host!.Body.Friction}");
        EatTheBoxes.eatTheBoxes!.Starttoeat = true;
        var hole = EatTheBoxes.eatTheBoxes.transform.position;
        // Rounded, so a float quotient just under a whole number doesn't lose a frame.
        int frames = (int)MathF.Round(seconds / GameClock.FixedStep);
        for (int f = 1; f <= frames; f++)
        {
            rt.Frame(GameClock.FixedStep);
            if (f % 25 != 0) continue;
            var above = Boxes().Where(b => b.transform.position.Y > 0).ToList();
            Console.WriteLine($"{f * GameClock.FixedStep:F1} s: {above.Count} above the ground, {Boxes().Count} left");
        }

        foreach (var go in Boxes().Where(b => b.transform.position.Y > 0)) Describe(rt, go, hole);
    }

    /// <summary>
    /// Searched afresh on each call, so objects deactivated during play drop out of the counts.
    /// </summary>
    private static List<GameObject> Boxes() => GameObject.FindGameObjectsWithTag("box").Where(g => g.activeInHierarchy).ToList();

    private static void Describe(Runtime rt, GameObject go, Vector3 hole)
    {
        var rb = go.GetComponent<Rigidbody>()!;
        var body = rb.Link.Host!.Body;
        var p = go.transform.position;
        float off = Vector2.Distance(new(p.X, p.Z), new(hole.X, hole.Z));
        Console.WriteLine($"{go.name}: at {p:F2}, {off:F2} from the hole's centre, awake {body.IsActive}, v {body.Velocity.Length():F2}, w {body.AngularVelocity.Length():F2}");
        foreach (var arbiter in body.Contacts)
        {
            ref var data = ref arbiter.Handle.Data;
            // The body may be on either side of the pair; this picks the other side's shape and,
            // below, the sign of the normal.
            bool first = arbiter.Body1 == body;
            var otherShape = rt.Physics.ShapeById(first ? data.Key.Key2 : data.Key.Key1);
            string kind = otherShape switch
            {
                FlatGroundShape => "ground",
                WallsShape => "wall",
                IColliderShape o => o.Collider.gameObject.name,
                _ => otherShape?.GetType().Name ?? "?",
            };
            var sb = new StringBuilder($"   {kind}:");
            for (int i = 0; i < 4; i++)
            {
                // Each low bit of the mask marks a slot in use: 0b0101 means contacts 0 and 2.
                if ((data.UsageMask & (1u << i)) == 0) continue;
                ref var c = ref ContactAt(ref data, i);
                // The offset is relative to Body1, whichever side the described body is on.
                var at = arbiter.Body1.Position + c.RelativePosition1;
                float r = Vector2.Distance(new(at.X, at.Z), new(hole.X, hole.Z));
                string covered = otherShape is FlatGroundShape g ? (g.Covers(at) ? " covered" : " OVER OPENING") : "";
                // The normal is flipped when the body is Body1, so its sign reads the same way in
                // both orders. The tangent figure is the length of the two friction impulses
                // together: 3 and 4 give 5.
                sb.Append(CultureInfo.InvariantCulture, $" [r {r:F2} y {at.Y:F2} n {(first ? -1 : 1) * c.Normal.Y:F2} impulse {c.Impulse:F2} tangent {MathF.Sqrt((c.TangentImpulse1 * c.TangentImpulse1) + (c.TangentImpulse2 * c.TangentImpulse2)):F2}{covered}]");
            }

            Console.WriteLine(sb);
        }
    }

    /// <summary>
    /// Returns a reference into the contact data, not a copy. Expects 0 to 3; other values fall to
    /// the last slot.
    /// </summary>
    private static ref ContactData.Contact ContactAt(ref ContactData d, int i)
    {
        switch (i)
        {
            case 0: return ref d.Contact0;
            case 1: return ref d.Contact1;
            case 2: return ref d.Contact2;
            default: return ref d.Contact3;
        }
    }
}
