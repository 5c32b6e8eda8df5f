using System.Numerics;
using System.Reflection;
using Holefall.Engine;
using Holefall.Game.Gameplay;

namespace Holefall.Game.Tests.Gameplay;

public sealed class FieldOrderTests
{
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
    };

    [Theory]
    [MemberData(nameof(Documented))]
    public void Documented_fields_come_first_in_order_with_their_defaults(Type type, (string Name, object? Default)[] expected)
    {
        using var rt = new Runtime(new RuntimeOptions { RethrowExceptions = true });
        var component = new GameObject("Hole").AddComponent(type);
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .OrderBy(f => f.MetadataToken)
            .Take(expected.Length)
            .ToArray();

        Assert.Equal(expected.Select(e => e.Name), fields.Select(f => f.Name));
        for (int i = 0; i < fields.Length; i++) Assert.Equal(expected[i].Default, fields[i].GetValue(component));
    }
}
