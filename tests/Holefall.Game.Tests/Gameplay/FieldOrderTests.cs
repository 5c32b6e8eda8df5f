/*
 * Pins the public fields of the gameplay components: their names, their order and their values on
 * a newly added component. Documented lists the expected fields per type, and the theory reads the
 * real ones by reflection and compares them in sequence. Renaming, reordering or inserting a
 * public field among the listed ones fails the test, while fields declared after them are allowed.
 * The shaker's curve has no simple value to compare, so a marker sends it to AssertEaseInOut.
 */
using System.Numerics;
using System.Reflection;
using Holefall.Engine;
using Holefall.Game.Ads;
using Holefall.Game.Feedback;
using Holefall.Game.Gameplay;

namespace Holefall.Game.Tests.Gameplay;

public sealed class FieldOrderTests
{
    /// <summary>
    /// Position in each array is part of the check, so an entry must stand where its field is
    /// declared. The defaults are the values found after the component has been added, not just the
    /// initialisers in its source.
    /// </summary>
    public static TheoryData<Type, (string Name, object? Default)[]> Documented => new()
    {
        { typeof(glide), [("Dampening", 10f), ("RemainingDelta", Vector3.Zero), ("HoleSpeed", 2f)] },
        {
            typeof(Hole_mesh),
            [("Filter", null), ("mesh", null), ("VerIndexes", new List<int>()), ("offset", new List<Vector3>()),
             ("Hole_size", 0f), ("DetectionRadius", 1f), ("MeshCollider", null)]
        },
        // The suction values are set at level start, so only the start flag has a default of its own.
        {
            typeof(EatTheBoxes),
            [("Starttoeat", false), ("distance", 0f), ("speed", 0f), ("Gizmo_hight", 0f), ("layerint", default(LayerMask)), ("forcemode", ForceMode.Force)]
        },
        {
            typeof(deactive_boxes),
            [("Clap_anim", null), ("BlendTheBoxesEffectbox", null), ("BlendTheBoxesEffectBomb", null), ("BlendTheBoxesEffectDiamond", null),
             ("DiamondEffect", null), ("Clap_effect_1", null), ("Clap_effect_2", null), ("Clap_effChild_1", null), ("Clap_effChild_2", null),
             ("gemTxt", null), ("MainScore_txt", null), ("score_to_show", null), ("Canvas", null), ("progress_line", null),
             ("ListOfBoxes", new List<GameObject>()), ("ScoreCounter", 0), ("GemNumber", 0), ("Score", 0), ("Speed", 0f),
             ("Cleaned_percentage", 0f), ("Startprogress", false), ("win", false), ("lose", false), ("SkipVideo", null),
             ("_AD_Manager", null), ("_cameraShake", null)]
        },
        { typeof(departed), [("move", false), ("car", null), ("radius", 5f), ("power", 10f), ("Active", false)] },
        { typeof(Circle_rotate), [("Speed", 0f)] },
        {
            typeof(seeksteer),
            [("waypoints", null), ("waypointRadius", 1.5f), ("damping", 0.1f), ("loop", false), ("speed", 2f), ("faceHeading", true),
             ("currentHeading", Vector3.Zero), ("targetHeading", Vector3.Zero), ("targetwaypoint", 0), ("xform", null)]
        },
        {
            typeof(DontGoThroughThings),
            [("layerMask", LayerMask.All), ("skinWidth", 0.1f), ("minimumExtent", 0f), ("partialExtent", 0f), ("sqrMinimumExtent", 0f),
             ("previousPosition", Vector3.Zero), ("myRigidbody", null), ("myCollider", null)]
        },
        {
            typeof(CameraShake),
            [("ShakeCurve", Curve.Default), ("Duration", 2f), ("Speed", 15f), ("Magnitude", 1f), ("DistanceForce", 100f), ("RotationDamper", 2f),
             ("IsEnabled", true), ("isPlaying", false), ("canUpdate", false)]
        },
        { typeof(AudioSourceManager), [("AS", new AudioSource?[3]), ("isVibration", false), ("VibrationStop", true), ("Saund", null)] },
        { typeof(RewardedManager), [("isRewarded", false)] },
    };

    /// <summary>Stands for the shaker's default curve, which is compared by its values, not by reference.</summary>
    private sealed class Curve
    {
        /// <summary>
        /// One shared instance, recognised by reference in the theory; it is never compared with
        /// the field's value itself.
        /// </summary>
        public static readonly Curve Default = new();
    }

    // 1 - 3t^2 + 2t^3 from 1 at 0 to 0 at 1, holding its end values outside.
    private static void AssertEaseInOut(AnimationCurve curve)
    {
        // Samples both ends, the inside, and one point beyond each end to cover the holding of the
        // end values.
        foreach (float t in new[] { -1f, 0f, 0.25f, 0.5f, 0.8f, 1f, 3f })
        {
            // Clamping makes -1 behave as 0 and 3 as 1, so the expected values there are 1 and 0.
            // At 0.25 the formula gives 1 - 0.1875 + 0.03125 = 0.84375.
            float c = Math.Clamp(t, 0, 1);
            Assert.Equal(1 - (3 * c * c) + (2 * c * c * c), curve.Evaluate(t), 4);
        }
    }

    [Theory]
    [MemberData(nameof(Documented))]
    public void Documented_fields_come_first_in_order_with_their_defaults(Type type, (string Name, object? Default)[] expected)
    {
        using var rt = new Runtime(new RuntimeOptions { RethrowExceptions = true });
        var component = new GameObject("Hole").AddComponent(type);
        // DeclaredOnly leaves out inherited fields, which would otherwise mix with the component's
        // own.
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .OrderBy(f => f.MetadataToken)
            .Take(expected.Length)
            .ToArray();

        // Names are compared before values, so a shifted field is reported as an order problem and
        // the loop can pair both lists by index.
        Assert.Equal(expected.Select(e => e.Name), fields.Select(f => f.Name));
        for (int i = 0; i < fields.Length; i++)
        {
            var value = fields[i].GetValue(component);
            // A reference comparison with the marker picks out the curve field. Everything else
            // goes through Assert.Equal, which compares lists and arrays by their contents, so an
            // empty list in the table matches the component's own empty list.
            if (expected[i].Default == Curve.Default) AssertEaseInOut((AnimationCurve)value!);
            else Assert.Equal(expected[i].Default, value);
        }
    }
}
