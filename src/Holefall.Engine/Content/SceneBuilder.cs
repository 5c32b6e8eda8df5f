/*
 * Turns a parsed scene description into live objects and starts them. Prepare drives a
 * Preparation, which makes the objects, then their components, then sets fields by reflection;
 * Activate afterwards switches off inactive objects and runs the callbacks, so it needs what
 * Prepare returned. For a field, SetMember asks Members for the field or property, Convert for a
 * value of its type, and Convert in turn uses Resolver for references and Bind for event calls.
 * ComponentTypes maps component names to classes through a static index shared by all scenes and
 * guarded by locks.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Holefall.Engine;

/// <summary>
/// Makes scene objects from parsed descriptions: objects first, then components with their fields
/// (references resolved once every object exists), then the components' creation callbacks.
/// </summary>
internal static class SceneBuilder
{
    /// <summary>
    /// Used by Convert's last line for types it has no rule for; IncludeFields is needed because
    /// System.Text.Json otherwise fills properties only.
    /// </summary>
    private static readonly JsonSerializerOptions PlainOptions = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    /// <summary>
    /// Ties a component to the description it came from. Owner is kept because messages name its
    /// file and relative references start from its instance root.
    /// </summary>
    private sealed record Pending(Component Component, ComponentDesc Desc, ObjectDesc Owner, GameObject Object);

    /// <summary>Objects and components made with their fields set, no callback run yet.</summary>
    internal sealed record Prepared(List<(ObjectDesc Desc, GameObject Go)> Made, List<Component> Components);

    /// <summary>Makes and activates a scene's objects in one go (run-time spawning into the loaded scene).</summary>
    public static void Build(Runtime runtime, Scene scene, SceneDocument doc)
    {
        Activate(runtime, Prepare(runtime, scene, doc));
    }

    /// <summary>Makes every object and component and sets every field; throws a ContentException when the file is unusable.</summary>
    public static Prepared Prepare(Runtime runtime, Scene scene, SceneDocument doc)
    {
        var work = new Preparation(runtime, scene, doc);
        // No timestamp reaches long.MaxValue, so this single step either finishes, leaving Result
        // set, or throws.
        work.Step(long.MaxValue);
        return work.Result!;
    }

    /// <summary>
    /// A scene's preparation in pieces: objects, then their components, then the components' fields,
    /// one object or component at a time, until a deadline; the next call goes on where it stopped.
    /// </summary>
    /// <remarks>No callback runs while preparing, so how the work is cut makes no difference to the game.</remarks>
    internal sealed class Preparation(Runtime runtime, Scene scene, SceneDocument doc)
    {
        private readonly List<(ObjectDesc Desc, GameObject Go)> _made = new();
        /// <summary>
        /// Keyed by identity, so two descriptions with equal contents still lead to their own
        /// objects.
        /// </summary>
        private readonly Dictionary<ObjectDesc, GameObject> _bySpec = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Top-level objects only; paths that start at the scene's roots are searched from here.
        /// </summary>
        private readonly List<GameObject> _roots = new();
        private readonly List<Pending> _pending = new();
        /// <summary>
        /// Made at the first field to be set, when stages 0 and 1 are over, so a reference may
        /// point at an object or component described later in the file.
        /// </summary>
        private Resolver? _resolver;
        /// <summary>
        /// 0 makes objects, 1 makes components, 2 sets fields. _next is the position in that
        /// stage's list, and together they are what lets a later call go on.
        /// </summary>
        private int _stage;
        private int _next;

        /// <summary>Set once every field is set.</summary>
        public Prepared? Result { get; private set; }

        /// <summary>Works until done or until <see cref="System.Diagnostics.Stopwatch"/> reaches <paramref name="deadline"/>; true when done.</summary>
        /// <exception cref="ContentException">The file is unusable; nothing made of it stays behind.</exception>
        public bool Step(long deadline)
        {
            try
            {
                return Work(deadline);
            }
            catch (ContentException)
            {
                // Nothing of a broken file stays behind: its objects never ran a callback.
                Abandon();
                // A bare throw keeps the exception's stack trace and message for the caller.
                throw;
            }
        }

        /// <summary>Drops what was made (a load given up half-way).</summary>
        public void Abandon() => runtime.Forget(_made.Select(m => m.Go));

        private bool Work(long deadline)
        {
            while (Result is null)
            {
                switch (_stage)
                {
                    case 0 when _next < doc.Objects.Count:
                        // One unit is a top-level object with its whole subtree, because
                        // MakeObject recurses. A large subtree is therefore not cut by the
                        // deadline.
                        _roots.Add(MakeObject(runtime, scene, doc.Objects[_next++], null, _made, _bySpec));
                        break;
                    case 1 when _next < _made.Count:
                        MakeComponents(_made[_next++]);
                        break;
                    case 2 when _next < _pending.Count:
                        var p = _pending[_next++];
                        // Stays null when the scene describes no components, since nothing then
                        // needs resolving.
                        _resolver ??= new Resolver(_roots, _bySpec);
                        foreach (var (field, value) in p.Desc.Fields) SetMember(p, field, value, _resolver);
                        // Applied after the fields, and only when the file gave a value; on a
                        // component that is not a Behaviour it has no effect.
                        if (p.Desc.Enabled is { } en && p.Component is Behaviour b) b.enabled = en;
                        break;
                    case 2:
                        // Transforms are left out of the components to activate. Distinct is
                        // needed because two descriptions can share one component, as
                        // MakeComponents reuses a Rigidbody, and its callback would otherwise be
                        // started twice.
                        Result = new Prepared(_made, _pending.Where(x => x.Component is not Transform).Select(x => x.Component).Distinct().ToList());
                        return true;
                    default:
                        // Reached when the current list is used up. A scene with no objects passes
                        // stages 0 and 1 this way and ends in the unguarded case 2 with empty
                        // lists. The continue skips the deadline check, as no unit was done.
                        _stage++;
                        _next = 0;
                        continue;
                }

                // Checked after a unit of work, so a call whose deadline has already passed still
                // moves the scene forward by one unit.
                if (System.Diagnostics.Stopwatch.GetTimestamp() >= deadline) return Result is not null;
            }

            return true;
        }

        private void MakeComponents((ObjectDesc Desc, GameObject Go) made)
        {
            var (desc, go) = made;
            foreach (var cs in desc.Components)
            {
                // One unknown name fails the whole preparation, since the exception reaches Step,
                // which drops the objects made so far.
                var type = ComponentTypes.Resolve(cs.TypeName)
                    ?? throw new ContentException($"{desc.File}: object '{desc.Name}': unknown component type '{cs.TypeName}'");
                // The object already has its transform, so a described Transform only sets fields
                // on that one. A Rigidbody already present is reused as well; for other types a
                // new component is made even if the object has one of that type.
                Component c = type == typeof(Transform) ? go.transform : go.GetComponent(type) is { } same && SingleOnly(type) ? same : go.CreateComponent(type);
                _pending.Add(new Pending(c, cs, desc, go));
            }
        }
    }

    /// <summary>Switches off the inactive objects, then runs the components' creation callbacks.</summary>
    public static void Activate(Runtime runtime, Prepared prepared)
    {
        // Inactive objects are switched off before any callback, so their behaviours wait until activated.
        foreach (var (desc, go) in prepared.Made)
        {
            // Active is nullable: null means the file said nothing and leaves the object on, so
            // only an explicit false counts.
            if (desc.Active == false) go.SetActive(false);
        }

        // Runs in the order the descriptions were read, with a parent's components ahead of its
        // children's.
        foreach (var c in prepared.Components) runtime.ActivateComponent(c);
    }

    /// <summary>
    /// Compares the simple class name, so the namespace plays no part.
    /// </summary>
    private static bool SingleOnly(Type t) => t.Name is "Rigidbody";

    /// <summary>
    /// Makes an object and its subtree depth first, adding each parent to made before its children.
    /// SceneCheckContext.Objects and the callback order rely on that order.
    /// </summary>
    private static GameObject MakeObject(Runtime runtime, Scene scene, ObjectDesc desc, GameObject? parent,
        List<(ObjectDesc, GameObject)> made, Dictionary<ObjectDesc, GameObject> bySpec)
    {
        var go = new GameObject(desc.Name, runtime, scene);
        if (desc.Tag is not null) go.tag = desc.Tag;
        if (desc.Layer is { } l) go.layer = l;
        // Attached before the position, rotation and scale are set, because those are local values
        // measured against the parent.
        if (parent is not null) go.transform.SetParent(parent.transform, worldPositionStays: false);
        // A missing value leaves what the new object started with. The three indexes are valid
        // because SceneParser.Vec refuses arrays of another length.
        if (desc.Position is { } p) go.transform.localPosition = new Vector3(p[0], p[1], p[2]);
        if (desc.Rotation is { } r) go.transform.localEulerAngles = new Vector3(r[0], r[1], r[2]);
        if (desc.Scale is { } s) go.transform.localScale = new Vector3(s[0], s[1], s[2]);
        made.Add((desc, go));
        bySpec[desc] = go;
        foreach (var c in desc.Children) MakeObject(runtime, scene, c, go, made, bySpec);
        return go;
    }

    /// <summary>
    /// Sets one described field. Failures come out as a ContentException whose text starts with the
    /// place, such as "file: object 'Crate': Door.speed", and that type is what makes Step clean
    /// up.
    /// </summary>
    private static void SetMember(Pending p, string field, JsonElement value, Resolver resolver)
    {
        var type = p.Component.GetType();
        string where = $"{p.Owner.File}: object '{p.Owner.Name}': {type.Name}.{field}";
        var member = Members.Find(type, field) ?? throw new ContentException($"{where}: no such field");
        object? v;
        try
        {
            // The JSON reader's own exceptions, for instance GetSingle on a text, are reworded
            // below with the place added. A ContentException from Convert already names it and
            // passes unchanged.
            v = Convert(value, member.Type, resolver, p, where);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or OverflowException or NotSupportedException)
        {
            throw new ContentException($"{where}: {e.Message}");
        }

        try
        {
            // A property setter runs through reflection, which wraps what it throws in a
            // TargetInvocationException; the cause is therefore read from InnerException. Causes
            // of other kinds are passed on as they are.
            member.Set(p.Component, v);
        }
        catch (TargetInvocationException e) when (e.InnerException is ArgumentException or InvalidOperationException or ContentException)
        {
            // A setter that refuses a value (a mass of 0, a negative size, an unknown shape) names the problem itself.
            throw new ContentException($"{where}: {e.InnerException.Message}");
        }
    }

    /// <summary>
    /// Turns a JSON value into the type of the field, calling itself for array and list elements.
    /// The order of the tests matters: null and nullable types come first, and the general
    /// deserializer is the last resort.
    /// </summary>
    private static object? Convert(JsonElement v, Type t, Resolver resolver, Pending p, string where)
    {
        // Comes before the nullable type is unwrapped, so null gives 0 for an int, but null for an
        // int? or a class.
        if (v.ValueKind == JsonValueKind.Null) return t.IsValueType ? Activator.CreateInstance(t) : null;
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null) t = nullable;

        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t)) return resolver.Resolve(v, t, p, where);
        if (typeof(SceneEvent).IsAssignableFrom(t)) return Calls(v, t, resolver, p, where);
        if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Bad(where, "text", v);
        if (t == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Bad(where, "true or false", v);
        // Both 3.5 and a number beyond the int range fail TryGetInt32 and are refused, not rounded
        // or cut.
        if (t == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Bad(where, "a whole number", v);
        // GetSingle can turn a number too large for a float into infinity, which Finite refuses.
        if (t == typeof(float)) return v.ValueKind == JsonValueKind.Number ? Finite(v.GetSingle(), where) : throw Bad(where, "a number", v);
        if (t == typeof(double)) return v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw Bad(where, "a number", v);
        if (t == typeof(long)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var lv) ? lv : throw Bad(where, "a whole number", v);
        if (t.IsEnum)
        {
            // Enum.TryParse also reads names joined by commas, so a flags enum can be written as
            // "A, B".
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), ignoreCase: true, out var ev)) return ev;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var iv)) return Enum.ToObject(t, iv);
            throw Bad(where, $"one of {string.Join(", ", Enum.GetNames(t))}", v);
        }

        if (t == typeof(Vector2)) { var a = Floats(v, 2, where); return new Vector2(a[0], a[1]); }
        if (t == typeof(Vector3)) { var a = Floats(v, 3, where); return new Vector3(a[0], a[1], a[2]); }
        if (t == typeof(Vector4)) { var a = Floats(v, 4, where); return new Vector4(a[0], a[1], a[2], a[3]); }
        // Written as three Euler angles, not as the four parts of a quaternion.
        if (t == typeof(Quaternion)) { var a = Floats(v, 3, where); return MathEx.FromEuler(new Vector3(a[0], a[1], a[2])); }
        if (t == typeof(Color))
        {
            // A text that does not parse as a colour fits neither branch and ends at the error
            // below.
            if (v.ValueKind == JsonValueKind.String && Color.TryParse(v.GetString()!, out var c)) return c;
            if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
            {
                var a = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                // Three numbers give an opaque colour: [1, 0, 0] becomes 1, 0, 0 with alpha 1.
                return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1);
            }

            throw Bad(where, "a colour (\"#RRGGBB\" or [r, g, b, a])", v);
        }

        if (t == typeof(LayerMask))
        {
            // A plain number is the finished mask, while an array holds layer numbers that
            // LayerMask.Of combines, so 5 and [5] go different ways.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var m)) return new LayerMask(m);
            if (v.ValueKind == JsonValueKind.Array) return LayerMask.Of(v.EnumerateArray().Select(x => x.GetInt32()).ToArray());
            throw Bad(where, "a mask number or an array of layers", v);
        }

        if (t == typeof(AnimationCurve)) return Curve(v, where);
        if (t.IsArray)
        {
            if (v.ValueKind != JsonValueKind.Array) throw Bad(where, "an array", v);
            var et = t.GetElementType()!;
            var arr = Array.CreateInstance(et, v.GetArrayLength());
            int k = 0;
            // Arguments are evaluated from left to right, so the message and the slot both use the
            // old k before it grows. A bad third element is reported as "field[2]".
            foreach (var e in v.EnumerateArray()) arr.SetValue(Convert(e, et, resolver, p, $"{where}[{k}]"), k++);
            return arr;
        }

        // Matches List<T> itself only; a class derived from it goes on to the deserializer.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (v.ValueKind != JsonValueKind.Array) throw Bad(where, "an array", v);
            var et = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            int k = 0;
            foreach (var e in v.EnumerateArray()) list.Add(Convert(e, et, resolver, p, $"{where}[{k++}]"));
            return list;
        }

        // Elements in here are read by System.Text.Json alone, so a {"ref": ...} nested in such a
        // type is not looked up by the resolver.
        return v.Deserialize(t, PlainOptions);
    }

    /// <summary>An event's calls: <c>[{"ref": "path", "call": "Type.Method", "arg": value}]</c>, bound once here.</summary>
    private static SceneEvent Calls(JsonElement v, Type t, Resolver resolver, Pending p, string where)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Bad(where, "an array of calls {\"ref\": \"object\", \"call\": \"Type.Method\"}", v);
        var ev = (SceneEvent)Activator.CreateInstance(t)!;
        int k = 0;
        foreach (var e in v.EnumerateArray())
        {
            string at = $"{where}[{k++}]";
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("call", out var c) || c.ValueKind != JsonValueKind.String)
                throw Bad(at, "a call {\"ref\": \"object\", \"call\": \"Type.Method\"}", e);
            // The call object itself is passed as the reference, because its "ref" key is what
            // Resolve reads. Asking for a GameObject gives a result or throws, hence the "!".
            var target = (GameObject)resolver.Resolve(e, typeof(GameObject), p, at)!;
            // Presence counts, not the value: "arg": null still means one argument, which Convert
            // makes null or the parameter type's default.
            bool hasArg = e.TryGetProperty("arg", out var argValue);
            ev.AddListener(Bind(target, c.GetString()!, hasArg ? argValue : null, resolver, p, at));
        }

        return ev;
    }

    /// <summary>
    /// Finds the method while the scene is prepared, so a wrong name stops the load instead of
    /// failing when the event fires. Returns an action that invokes it.
    /// </summary>
    private static Action Bind(GameObject target, string call, JsonElement? arg, Resolver resolver, Pending p, string where)
    {
        // Splits at the last dot, so "Game.Door.Open" gives type "Game.Door" and method "Open",
        // and a plain "Open" gives an empty type.
        int dot = call.LastIndexOf('.');
        string typeName = dot < 0 ? "" : call[..dot], methodName = dot < 0 ? call : call[(dot + 1)..];
        int arity = arg is null ? 0 : 1;
        var candidates = new List<object>();
        // With no type named, the object itself is tried first and then its components in
        // GetComponents order. "GameObject.X" looks at the object alone, and another type name
        // only at components of that class or a subclass.
        if (typeName is "" or nameof(GameObject)) candidates.Add(target);
        if (typeName != nameof(GameObject))
        {
            var type = typeName == "" ? typeof(Component) : ComponentTypes.Resolve(typeName)
                ?? throw new ContentException($"{where}: unknown component type '{typeName}' in call \"{call}\"");
            var found = new List<Component>();
            target.GetComponents(found);
            candidates.AddRange(found.Where(type.IsInstanceOfType));
        }

        foreach (var owner in candidates)
        {
            foreach (var m in owner.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                // Methods are matched by name and argument count, not by parameter type. The first
                // match is taken, and if the argument does not convert to its parameter the load
                // fails without trying another overload. Generic methods are skipped, since
                // nothing here supplies type arguments.
                if (m.Name != methodName || m.GetParameters().Length != arity || m.IsGenericMethodDefinition) continue;
                // Converted once, so each firing of the event passes the same argument object.
                object?[] args = arity == 0 ? [] : [Convert(arg!.Value, m.GetParameters()[0].ParameterType, resolver, p, where)];
                bool routine = typeof(IEnumerator).IsAssignableFrom(m.ReturnType) && owner is Behaviour;
                return () =>
                {
                    // The target may be destroyed between loading and firing; the call then does
                    // nothing.
                    if (owner is Component comp ? !comp.IsAlive : !((GameObject)owner).IsAlive) return;
                    var result = m.Invoke(owner, args);
                    // A routine named as a call starts on its own component, as a button press would start it.
                    if (routine && result is IEnumerator it) ((Behaviour)owner).StartRoutine(it);
                };
            }
        }

        throw new ContentException($"{where}: object '{target.name}' has no public method \"{call}\" taking {arity} argument{(arity == 1 ? "" : "s")}");
    }

    private static float Finite(float f, string where) => float.IsFinite(f) ? f : throw new ContentException($"{where}: number out of range");

    /// <summary>
    /// Checks the shape before reading, so callers can index up to n - 1 without a test of their
    /// own.
    /// </summary>
    private static float[] Floats(JsonElement v, int n, string where)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw Bad(where, $"an array of {n} numbers", v);
        return v.EnumerateArray().Select(x => Finite(x.GetSingle(), where)).ToArray();
    }

    private static AnimationCurve Curve(JsonElement v, string where)
    {
        // Takes both {"keys": [...]} and the bare array.
        var keys = v.ValueKind == JsonValueKind.Object && v.TryGetProperty("keys", out var k) ? k : v;
        if (keys.ValueKind != JsonValueKind.Array) throw Bad(where, "a curve: an array of [time, value, inTangent, outTangent]", v);
        var list = new List<Keyframe>();
        foreach (var e in keys.EnumerateArray())
        {
            // A key that is not an array, or holds something other than numbers, throws
            // InvalidOperationException here, which SetMember rewords.
            var a = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            if (a.Length < 2) throw Bad(where, "curve keys of [time, value, inTangent, outTangent]", v);
            // Tangents may be left out: [0, 1] becomes time 0, value 1 and two tangents of 0.
            list.Add(new Keyframe(a[0], a[1], a.Length > 2 ? a[2] : 0, a.Length > 3 ? a[3] : 0));
        }

        return new AnimationCurve(list.ToArray());
    }

    private static ContentException Bad(string where, string expected, JsonElement got) =>
        new($"{where}: expected {expected}, found {Short(got)}");

    /// <summary>
    /// Keeps messages readable when the wrong value is a large object: beyond 40 characters the
    /// rest is replaced by an ellipsis.
    /// </summary>
    private static string Short(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }

    /// <summary>Resolves <c>{"ref": "path"}</c>: "/A/B" from the scene's roots, otherwise from the owner's prefab root (or the roots).</summary>
    private sealed class Resolver(List<GameObject> roots, Dictionary<ObjectDesc, GameObject> bySpec)
    {
        public object? Resolve(JsonElement v, Type t, Pending p, string where)
        {
            if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out var r) || r.ValueKind != JsonValueKind.String)
                throw Bad(where, "a reference {\"ref\": \"path/to/object\"}", v);
            var path = r.GetString()!;
            GameObject? go = null;
            // "." means the object that holds the component being filled.
            if (path == ".") go = p.Object;
            else if (path.StartsWith('/')) go = FromRoots(path[1..]);
            else
            {
                // Null when the owner has no instance root or no object was made for it; the path
                // is then searched from the scene's roots only.
                var instRoot = p.Owner.InstanceRoot is { } ir && bySpec.TryGetValue(ir, out var g) ? g : null;
                // For an instance placed under another object, a child match goes first, then the
                // instance's own name as the whole path.
                if (instRoot is not null && instRoot != p.Object.transform.root())
                {
                    go = instRoot.transform.Find(path)?.gameObject ?? (instRoot.name == path ? instRoot : null);
                }

                if (go is null && instRoot is not null)
                {
                    // Here the first part may name the instance root. With root "Crate",
                    // "Crate/Lid" walks to its "Lid", while "Lid" is searched for below the root
                    // directly.
                    go = instRoot.name == path.Split('/')[0] ? Walk(instRoot, path) : instRoot.transform.Find(path)?.gameObject;
                }

                go ??= FromRoots(path);
            }

            if (go is null) throw new ContentException($"{where}: reference \"{path}\" names no object in the scene");
            if (t == typeof(GameObject)) return go;
            if (t == typeof(Transform)) return go.transform;
            return go.GetComponent(t) ?? throw new ContentException($"{where}: object \"{path}\" has no {t.Name}");
        }

        /// <summary>
        /// Roots may share a name, so a root that lacks the rest of the path does not end the
        /// search.
        /// </summary>
        private GameObject? FromRoots(string path)
        {
            var first = path.Split('/')[0];
            foreach (var root in roots)
            {
                if (root.name != first) continue;
                var found = Walk(root, path);
                if (found is not null) return found;
            }

            return null;
        }

        /// <summary>
        /// Follows a path whose first part stands for root itself: "Yard/Crate/Lid" looks for
        /// "Crate/Lid" below it, and "Yard" returns root. The callers have compared the name
        /// already.
        /// </summary>
        private static GameObject? Walk(GameObject root, string path)
        {
            int slash = path.IndexOf('/');
            return slash < 0 ? root : root.transform.Find(path[(slash + 1)..])?.gameObject;
        }
    }

    private sealed record Member(Type Type, Action<object, object?> Set);

    private static class Members
    {
        /// <summary>
        /// Holds failed lookups as null too, so reflection runs for a type and name only until the
        /// answer is stored.
        /// </summary>
        private static readonly ConcurrentDictionary<(Type, string), Member?> Cache = new();

        public static Member? Find(Type type, string name) => Cache.GetOrAdd((type, name), static k => Lookup(k.Item1, k.Item2));

        private static Member? Lookup(Type type, string name)
        {
            // Climbs from the actual class with DeclaredOnly at each level. Reflection does not
            // return a base class's private fields otherwise, and a redeclared member is found
            // before the one it hides.
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                // A non-public field can be set from a scene only when it carries
                // SceneFieldAttribute.
                bool visible = f is not null && (f.IsPublic || f.GetCustomAttribute<SceneFieldAttribute>() is not null);
                // Tested before the read-only check below, because an event in a readonly field
                // can still take more listeners.
                if (visible && typeof(SceneEvent).IsAssignableFrom(f!.FieldType)) return Appending(f.FieldType, f.GetValue, f.IsInitOnly ? null : f.SetValue);
                if (visible && !f!.IsInitOnly) return new Member(f.FieldType, f.SetValue);
                var pr = t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
                if (pr is not null && pr.CanRead && typeof(SceneEvent).IsAssignableFrom(pr.PropertyType))
                    return Appending(pr.PropertyType, pr.GetValue, pr.CanWrite && pr.SetMethod!.IsPublic ? pr.SetValue : null);
                if (pr is not null && pr.CanWrite && pr.SetMethod!.IsPublic) return new Member(pr.PropertyType, pr.SetValue);
            }

            return null;
        }

        // Scene calls join the listeners code may already have added, in an event that is often get-only.
        private static Member Appending(Type type, Func<object?, object?> get, Action<object, object?>? set) =>
            new(type, (owner, value) =>
            {
                // A null from the file leaves the listeners already there untouched.
                if (value is not SceneEvent calls) return;
                if (get(owner) is SceneEvent existing) existing.AddAll(calls);
                else if (set is not null) set(owner, calls);
            });
    }
}

/// <summary>
/// Climbs the parents to the topmost object; a transform without a parent yields its own object.
/// Resolver uses it to tell whether an instance is placed under something else.
/// </summary>
internal static class TransformRootExtension
{
    public static GameObject root(this Transform t)
    {
        while (t.parent is not null) t = t.parent;
        return t.gameObject;
    }
}

/// <summary>Finds component classes by name for scene files: simple class name or full name.</summary>
/// <remarks>
/// Only assemblies that can hold components (the engine's and those that reference it) are looked at,
/// each once, as it first shows up: reading every type of every loaded assembly (the framework's
/// included) cost a fifth of a second at start-up.
/// </remarks>
public static class ComponentTypes
{
    /// <summary>
    /// Names that were not found are kept as null, so Register must clear this before classes of a
    /// new assembly can be found under them.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Type?> Cache = new();
    private static readonly List<Assembly> Extra = new();
    /// <summary>
    /// Guards Scanned and the three name tables, which are plain collections; Extra is guarded by
    /// locking itself.
    /// </summary>
    private static readonly object IndexLock = new();
    private static readonly HashSet<Assembly> Scanned = new();
    // First in load order wins in each: a full name anywhere, then a top-level class's simple name, then a nested one's.
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> BySimpleName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> ByNestedName = new(StringComparer.Ordinal);

    /// <summary>Makes an assembly's components known (assemblies not yet loaded are not scanned otherwise).</summary>
    public static void Register(Assembly assembly)
    {
        lock (Extra)
        {
            if (!Extra.Contains(assembly)) Extra.Add(assembly);
        }

        Cache.Clear();
    }

    public static Type? Resolve(string name) => Cache.GetOrAdd(name, Find);

    private static Type? Find(string name)
    {
        Assembly[] asms;
        // Registered assemblies are usually in the loaded list as well, so Distinct drops the
        // repeats and keeps the first position.
        lock (Extra) asms = AppDomain.CurrentDomain.GetAssemblies().Concat(Extra).Distinct().ToArray();
        lock (IndexLock)
        {
            foreach (var a in asms)
            {
                // Add returns false for an assembly seen before, so later lookups read only the
                // new ones.
                if (Scanned.Add(a)) Index(a);
            }

            return ByFullName.GetValueOrDefault(name) ?? BySimpleName.GetValueOrDefault(name) ?? ByNestedName.GetValueOrDefault(name);
        }
    }

    private static void Index(Assembly a)
    {
        if (a.IsDynamic || !MayHoldComponents(a)) return;
        Type[] types;
        try
        {
            types = a.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // When some types cannot load, the exception still carries the others, with null in
            // place of the failed ones.
            types = e.Types.Where(x => x is not null).ToArray()!;
        }

        foreach (var t in types)
        {
            if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract) continue;
            // TryAdd keeps the first class under a name. A nested class has a full name like
            // "Game.Outer+Door" and a simple name "Door", which a top-level "Door" wins.
            if (t.FullName is { } full) ByFullName.TryAdd(full, t);
            (t.IsNested ? ByNestedName : BySimpleName).TryAdd(t.Name, t);
        }
    }

    /// <summary>
    /// Looks at direct references and compares names only, so no further assembly is loaded to
    /// decide.
    /// </summary>
    private static bool MayHoldComponents(Assembly a)
    {
        var engine = typeof(Component).Assembly;
        if (a == engine) return true;
        string? engineName = engine.GetName().Name;
        foreach (var r in a.GetReferencedAssemblies())
        {
            if (r.Name == engineName) return true;
        }

        return false;
    }
}
