using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Foundation;
using Holefall.Game.Gameplay;

namespace Holefall.Desktop;

/// <summary>
/// Plays the game as a player would, through the same fingers and buttons: it answers the consent
/// dialog, closes advertisements, the tutorial and the shop, presses play, steers the hole with one
/// dragged finger towards the nearest box it can reach while keeping the opening away from bombs
/// (taking gems that lie on the way), and presses next after a win or retry after a loss.
/// </summary>
/// <remarks>
/// It looks at the scene as the player sees it: objects by tag and position, buttons that a press
/// would reach. Steering works on the screen: the finger moves so that the hole, as drawn, goes
/// towards the next point of a route that a grid planner keeps clear of the bombs.
/// </remarks>
public sealed class Autopilot
{
    /// <summary>The autopilot's fingers are numbered from here, clear of a script's.</summary>
    public const int FirstFinger = 10;

    /// <summary>Buttons it presses when it can, most urgent first. Others (home, skip, shop, options) it leaves alone.</summary>
    private static readonly string[] Buttons = ["ConsentAccept", "AdClose", "CloseTutorial", "CloseShop", "NextLevel", "Retry", "Play"];

    private const string NextLevel = "NextLevel";

    // How often it looks for buttons: a glance every tenth of a second, every half second while it plays.
    private const int LookEvery = 6;
    private const int LookEveryWhilePlaying = 30;

    // Frames to let a press take effect before the next one.
    private const int AfterPress = 12;

    // The route is planned afresh this often (frames), and at once when the target goes.
    private const int PlanEvery = 10;

    // Steering: finger speed per pixel of the hole's distance from where it should be, and damping by the hole's own speed.
    private const float Gain = 4.5f;
    private const float Damping = 0.12f;

    // How far ahead on the route it aims, world units, and how far from the hole at most: the hole
    // follows a near aim at a player's pace (a fast opening flings what sits on its rim).
    private const float Lookahead = 1.6f, AimReach = 1.2f;

    // Seconds the bombs' movement is looked ahead.
    private const float BombForesight = 0.6f;

    // Close enough to a goal to wait there.
    private const float Arrived = 0.35f;

    // Seconds to wait at a target before giving it up for a while, and for how long.
    private const float WaitLoose = 1.2f, WaitFrozen = 2.5f, GiveUpFor = 6f;

    // A loose object is pulled in from this far; a frozen one needs the hole's release volume over it.
    private const float ReachLoose = 4.6f, ReachFrozen = 1.1f;

    // A gem must be this much nearer than the nearest box to be worth the detour; the current target
    // is kept unless another is this much nearer.
    private const float GemDetour = 2.5f, Stay = 1f;

    // Anything whose centre is below this has fallen past the counter under the opening and is lost; one
    // above it is falling in or caught in the ground's rim, and still wanted.
    private const float Fallen = -2.2f;

    // Something between these heights near the hole is falling through it; the hole keeps over it till it lands.
    private const float FallingFrom = -0.15f, FallingTo = -2.7f, FallingNear = 2.5f, KeepOver = 1f;

    private readonly LevelLog _levels;
    private readonly int? _winsToPlay;
    private readonly bool _once;
    private readonly Hands _hands;
    private readonly RoutePlanner _planner = new();
    private readonly List<Thing> _things = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<(float Bound, Thing Thing)> _candidates = new();

    private Scene? _scene;
    private Transform? _hole;
    private Camera? _camera;

    private int _frame;
    private int _nextLook;
    private int _pressLeft; // frames the press finger stays down
    private Vector2 _pressAt;

    private bool _steering;
    private bool _regrip;
    private Vector2 _finger; // screen pixels
    private Vector2 _lastHoleScreen;
    private bool _hasLastHole;

    private Thing? _target;
    private Vector2 _goal;
    private Vector2 _waypoint;
    private int _nextPlan;
    private double _arrivedAt = double.NaN;

    private sealed class Thing(GameObject obj, Rigidbody body, Kind kind)
    {
        public GameObject Object { get; } = obj;

        public Rigidbody Body { get; } = body;

        public Kind Kind { get; } = kind;

        public double GivenUpUntil { get; set; } = double.NegativeInfinity;

        /// <summary>A bomb the hands take for harmless in this level.</summary>
        public bool Misjudged { get; init; }
    }

    private enum Kind
    {
        Box,
        Bomb,
        Gem,
    }

    /// <param name="levels">The run's level log: the autopilot stops steering once a level is decided.</param>
    /// <param name="winsToPlay">Stop once this many levels are won and the next-level menu shows; null plays on.</param>
    /// <param name="skill">Whose hands play: expert (the default) steers exactly and at once.</param>
    /// <param name="seed">Seed of the hands' delays, errors and pauses.</param>
    /// <param name="once">Stop once the first level played is decided, won or lost.</param>
    public Autopilot(LevelLog levels, int? winsToPlay = null, HandSkill? skill = null, int seed = 0, bool once = false)
    {
        _levels = levels;
        _winsToPlay = winsToPlay;
        _once = once;
        _hands = new Hands(skill ?? HandSkill.Expert, seed);
    }

    public HandSkill Skill => _hands.Skill;

    /// <summary>True once the levels asked for are won: the host may end the run.</summary>
    public bool Done { get; private set; }

    /// <summary>Adds this frame's fingers; called before the frame's input is handed to the game.</summary>
    public void Fill(InputFrame frame, Runtime rt)
    {
        _frame++;
        if (!ReferenceEquals(rt.ActiveScene, _scene)) Enter(rt.ActiveScene);
        if (_once && _levels.Entries.Count > 0 && _levels.Entries[0].Decided) Done = true;

        if (_pressLeft > 0)
        {
            // The press finger is held for one frame and lifts over the button in the next.
            _pressLeft--;
            if (_pressLeft > 0) frame.Fingers.Add((FirstFinger + 1, _pressAt));
            return;
        }

        if (_frame >= _nextLook)
        {
            bool on = EatTheBoxes.eatTheBoxes is { } suction && suction.IsLive() && suction.Starttoeat;
            _nextLook = _frame + (on ? LookEveryWhilePlaying : LookEvery);
            if (TryPress(frame)) return;
        }

        if (!Done && InPlay()) Steer(frame, rt);
        else Release();
    }

    private void Enter(Scene scene)
    {
        _scene = scene;
        _things.Clear();
        _target = null;
        _hole = null;
        _camera = null;
        _nextPlan = 0;
        Release();
        _hasLastHole = false;
        _hands.NewLevel();

        var glide = GameObject.FindObjectOfType<glide>();
        if (glide is null) return;
        _hole = glide.transform;
        _camera = glide.Camera.IsLive() ? glide.Camera : Camera.main;

        _bodies.Clear();
        GameObject.FindObjectsOfType(_bodies);
        foreach (var body in _bodies)
        {
            var go = body.gameObject;
            if (go.CompareTag("bomb")) _things.Add(new Thing(go, body, Kind.Bomb) { Misjudged = _hands.MisjudgesBomb() });
            else if (go.CompareTag("box")) _things.Add(new Thing(go, body, Kind.Box));
            else if (go.layer == Layers.Gem) _things.Add(new Thing(go, body, Kind.Gem));
        }

        _bodies.Clear();
    }

    /// <summary>A level is on and still undecided, and the hole can be steered.</summary>
    private bool InPlay()
    {
        if (!_hole.IsLive() || !_camera.IsLive()) return false;
        if (_levels.Current is { Decided: true }) return false;
        return BoxesLeft();
    }

    private bool BoxesLeft()
    {
        foreach (var t in _things)
        {
            if (t.Kind == Kind.Box && Present(t)) return true;
        }

        return false;
    }

    private static bool Present(Thing t) => t.Object.IsAlive && t.Object.activeInHierarchy && t.Object.transform.position.Y > Fallen;

    // ---- buttons ----

    private bool TryPress(InputFrame frame)
    {
        foreach (var name in Buttons)
        {
            if (PressPoint(name) is not { } at) continue;
            if (name == NextLevel && _winsToPlay is { } wins && _levels.WonCount >= wins)
            {
                Done = true;
                return false;
            }

            Release();
            _pressAt = at;
            _pressLeft = 2;
            _nextLook = _frame + AfterPress;
            frame.Fingers.Add((FirstFinger + 1, at));
            return true;
        }

        return false;
    }

    /// <summary>Screen point of the named button's centre when a press there would reach it.</summary>
    private static Vector2? PressPoint(string name)
    {
        var go = GameObject.Find(name);
        var button = go?.GetComponent<Button>();
        if (button is null || !button.isActiveAndEnabled || !button.interactable) return null;
        var rect = button.GetComponent<UIRect>();
        if (rect is null) return null;
        var at = Canvas.ToScreen(rect.GetCanvasRect().Center);
        return UIInput.ButtonAt(at) == button ? at : null;
    }

    // ---- steering ----

    private void Release()
    {
        _steering = false;
        _regrip = false;
    }

    private void Steer(InputFrame frame, Runtime rt)
    {
        var cam = _camera!;
        var hole3 = _hole!.position;
        var hole = new Vector2(hole3.X, hole3.Z);
        double now = rt.Clock.Time;

        bool passedWaypoint = Vector2.Distance(hole, _waypoint) < 0.5f && Vector2.Distance(hole, _goal) >= Arrived;
        if (_frame >= _nextPlan || passedWaypoint || _target is null || !Present(_target)) Plan(hole, now);
        if (_target is null) return;
        if (_hands.Resting(now))
        {
            // The finger is off the screen: a look at the level, or a pause.
            Release();
            _hasLastHole = false;
            return;
        }

        // Wait at the goal with a small circle, which shakes loose what sits on the rim.
        var aim = _waypoint;
        if (Vector2.Distance(hole, _goal) < Arrived)
        {
            if (double.IsNaN(_arrivedAt)) _arrivedAt = now;
            float a = (float)((now - _arrivedAt) * 9.0);
            var wiggle = _goal + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.3f);
            if (_planner.IsSafe(wiggle)) aim = wiggle;
            float wait = _target.Body.isKinematic ? WaitFrozen : WaitLoose;
            if (now - _arrivedAt > wait)
            {
                _target.GivenUpUntil = now + GiveUpFor;
                _target = null;
                _nextPlan = 0;
            }
        }

        // Nothing that falls is worth a bomb: near one, the hole goes its way.
        if (_planner.Clearance(hole) >= _planner.Wary) aim = KeepOverFalling(hole, aim);
        float dt = Math.Max(rt.Clock.UnscaledDeltaTime, 1e-4f);
        aim = _hands.Aim(aim, now, dt, Care(hole));
        var ahead = aim - hole;
        if (ahead.LengthSquared() > AimReach * AimReach) aim = hole + (Vector2.Normalize(ahead) * AimReach);
        var holeScreen = Flat(cam.WorldToScreenPoint(hole3));
        var aimScreen = Flat(cam.WorldToScreenPoint(new Vector3(aim.X, hole3.Y, aim.Y)));
        var holeVelocity = _hasLastHole ? (holeScreen - _lastHoleScreen) / dt : Vector2.Zero;
        _lastHoleScreen = holeScreen;
        _hasLastHole = true;

        if (_regrip)
        {
            // The finger lifts this frame and goes down again in the middle of the screen next frame.
            Release();
            return;
        }

        if (!_steering)
        {
            // It goes down where nothing of the interface takes it; this frame moves nothing.
            if (GripPoint() is not { } grip) return;
            _finger = grip;
            _steering = true;
            frame.Fingers.Add((FirstFinger, _finger));
            return;
        }

        var velocity = ((aimScreen - holeScreen) * Gain) - (holeVelocity * Damping);
        // Fastest finger, in screen heights per second.
        float max = _hands.Skill.FingerSpeed * rt.Screen.Height;
        if (velocity.LengthSquared() > max * max) velocity = Vector2.Normalize(velocity) * max;
        _finger += velocity * dt;
        frame.Fingers.Add((FirstFinger, _finger));

        // Near the edge of the screen the finger lifts, to go down again in the middle.
        var c = Canvas.FromScreen(_finger);
        if (MathF.Abs(c.X) > 430 || c.Y > 700 || c.Y < -800) _regrip = true;
    }

    // Beside a bomb a player steers this much of the usual error at most (at the keep-out distance).
    private const float CarefulNear = 0.35f;

    /// <summary>How much of the hands' aim error they allow here: all of it away from the bombs they see, less as one nears.</summary>
    private float Care(Vector2 hole)
    {
        float c = _planner.Clearance(hole);
        if (c >= _planner.Wary) return 1;
        return CarefulNear + ((1 - CarefulNear) * Math.Max(0, c - _planner.KeepOut) / (_planner.Wary - _planner.KeepOut));
    }

    /// <summary>
    /// Moves the aim so the hole stays over whatever is falling through it: the counter below the opening
    /// travels with the hole, and what it misses falls for ever, uncounted.
    /// </summary>
    private Vector2 KeepOverFalling(Vector2 hole, Vector2 aim)
    {
        foreach (var t in _things)
        {
            if (t.Kind == Kind.Bomb || !t.Object.activeInHierarchy) continue;
            var p = t.Object.transform.position;
            if (p.Y > FallingFrom || p.Y < FallingTo) continue;
            var at = new Vector2(p.X, p.Z);
            if (Vector2.DistanceSquared(at, hole) > FallingNear * FallingNear) continue;
            var off = aim - at;
            if (off.LengthSquared() > KeepOver * KeepOver) aim = at + (Vector2.Normalize(off) * KeepOver);
        }

        return aim;
    }

    /// <summary>Chooses what to go for and the next point of the way there.</summary>
    private void Plan(Vector2 hole, double now)
    {
        _nextPlan = _frame + PlanEvery;
        _planner.ClearBombs();
        foreach (var t in _things)
        {
            if (t.Kind != Kind.Bomb || !Present(t) || t.Misjudged) continue;
            var p = t.Object.transform.position;
            var v = t.Body.velocity;
            var at = new Vector2(p.X, p.Z);
            _planner.AddBomb(at, at + (new Vector2(v.X, v.Z) * BombForesight));
        }

        _planner.Plan(hole);

        // Candidates nearest first: the first good one bounds how far the route search needs to look.
        _candidates.Clear();
        Thing? waiting = null;
        foreach (var t in _things)
        {
            if (t.Kind == Kind.Bomb || !Present(t)) continue;
            if (t.GivenUpUntil > now)
            {
                if (t.Kind == Kind.Box && (waiting is null || t.GivenUpUntil < waiting.GivenUpUntil)) waiting = t;
                continue;
            }

            _candidates.Add((LowerBound(t, hole), t));
        }

        Thing? best = Choose(hole, out Vector2 bestGoal);
        if (best is null && waiting is not null)
        {
            // Nothing else is left: take back what was given up, soonest first.
            _candidates.Clear();
            _candidates.Add((LowerBound(waiting, hole), waiting));
            best = Choose(hole, out bestGoal);
        }

        if (best != _target) _arrivedAt = double.NaN;
        _target = best;
        if (best is null) return;
        _goal = bestGoal;
        _waypoint = _planner.Waypoint(hole, bestGoal, Lookahead);
    }

    /// <summary>No way to a target costs less than this: the straight line from anywhere in the hole's grid cell.</summary>
    private float LowerBound(Thing t, Vector2 hole)
    {
        var p = t.Object.transform.position;
        return Vector2.Distance(hole, new Vector2(p.X, p.Z)) - RoutePlanner.Cell + (t.Kind == Kind.Gem ? GemDetour : 0) - (t == _target ? Stay : 0);
    }

    /// <summary>The cheapest of the candidates to go for, and where to stand for it.</summary>
    private Thing? Choose(Vector2 hole, out Vector2 goal)
    {
        _candidates.Sort(static (a, b) => a.Bound.CompareTo(b.Bound));
        Thing? best = null;
        float bestCost = float.PositiveInfinity;
        goal = default;
        foreach (var (bound, t) in _candidates)
        {
            if (bound >= bestCost) break;
            var p = t.Object.transform.position;
            float reach = t.Body.isKinematic ? ReachFrozen : Math.Max(ReachFrozen, ReachLoose * _hands.Skill.Reach);
            float extra = (t.Kind == Kind.Gem ? GemDetour : 0) - (t == _target ? Stay : 0);
            _planner.Limit = bestCost - extra;
            if (_planner.Approach(new Vector2(p.X, p.Z), reach, out float cost) is not { } place) continue;
            cost += extra;
            if (cost >= bestCost) continue;
            best = t;
            bestCost = cost;
            goal = place;
        }

        _planner.Limit = float.PositiveInfinity;
        return best;
    }

    /// <summary>A point in the lower middle of the screen where a finger reaches no button or panel.</summary>
    private static Vector2? GripPoint()
    {
        ReadOnlySpan<Vector2> tries = [new(0, -250), new(0, 100), new(-250, -250), new(250, -250), new(0, -550)];
        foreach (var t in tries)
        {
            var s = Canvas.ToScreen(t);
            if (!UIInput.IsOverGui(s)) return s;
        }

        return null;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
