using System.Collections;
using System.Numerics;
using Holefall.Engine;

namespace Holefall.Game.Gameplay;

/// <summary>
/// A car that drives off once play has begun; when it reaches this object, or this object is
/// switched off (swallowed, say), every box is set free and the surroundings are blown apart.
/// </summary>
#pragma warning disable CS8981 // the game's own lower-case name
public class departed : Behaviour
#pragma warning restore CS8981
{
    public bool move;
    public Transform? car;
    public float radius = 5f;
    public float power = 10f;
    public bool Active;

    /// <summary>Units per second the car drives.</summary>
    public const float CarSpeed = 5f;

    /// <summary>Explosion radius and upward lift of the blast.</summary>
    public const float BlastRadius = 3f, BlastLift = 3f;

    private bool _timerStarted;
    private Collider[] _hits = new Collider[32];

    protected override void OnStart()
    {
        move = false;
        Active = true;
    }

    protected override void OnUpdate()
    {
        // One timer: started every frame, a timer that stands still at time scale 0 would pile up.
        if (!_timerStarted)
        {
            _timerStarted = true;
            StartRoutine(StartTheCar());
        }

        var suction = EatTheBoxes.eatTheBoxes;
        if (!move || !suction.IsLive() || !suction!.Starttoeat || !car.IsLive()) return;
        // The step is taken in the car's own frame, so it turns once more by the car's rotation.
        var step = car!.right * (CarSpeed * Time.deltaTime);
        car.position += Vector3.Transform(step, car.rotation);
    }

    public IEnumerator StartTheCar()
    {
        yield return Wait.Seconds(1f);
        move = true;
    }

    protected override void OnContact(Collision collision)
    {
        if (car.IsLive() && collision.gameObject == car!.gameObject) Blast();
    }

    protected override void OnDisable()
    {
        // Destroyed with its level (still active and enabled here) is not switched off: no blast.
        if (gameObject.activeInHierarchy && enabled) return;
        if (Active) Blast();
    }

    private void Blast()
    {
        foreach (var box in GameObject.FindGameObjectsWithTag("box"))
        {
            box.transform.SetParent(null, worldPositionStays: true);
            var body = box.GetComponent<Rigidbody>();
            if (body is not null) body.isKinematic = false;
        }

        var center = transform.position;
        int n;
        while ((n = Physics.OverlapSphereNonAlloc(center, radius, _hits)) == _hits.Length) _hits = new Collider[_hits.Length * 2];
        for (int i = 0; i < n; i++)
        {
            var body = _hits[i].gameObject.GetComponent<Rigidbody>();
            _hits[i] = null!;
            body?.AddExplosionForce(power, center, BlastRadius, BlastLift, ForceMode.Force);
        }

        move = true;
        Active = false;
        if (car.IsLive()) car!.gameObject.SetActive(false);
    }
}
