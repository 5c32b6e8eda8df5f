using System.Numerics;
using Holefall.Engine;

namespace Holefall.Game.Gameplay;

/// <summary>Steers its object along a list of waypoints (the camera's flight between levels).</summary>
#pragma warning disable CS8981 // the game's own lower-case name
public class seeksteer : Behaviour
#pragma warning restore CS8981
{
    public Transform[]? waypoints;
    public float waypointRadius = 1.5f;
    public float damping = 0.1f;
    public bool loop;
    public float speed = 2f;
    public bool faceHeading = true;
    public Vector3 currentHeading;
    public Vector3 targetHeading;
    public int targetwaypoint;
    public Transform? xform;
}
