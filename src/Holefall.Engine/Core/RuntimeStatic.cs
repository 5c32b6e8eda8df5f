namespace Holefall.Engine;

/// <summary>
/// A class-wide field whose value belongs to the current runtime: a new runtime starts with the
/// default again, so every test (and every fresh start after another) begins clean.
/// </summary>
/// <remarks>Declare it as a static readonly field and read <see cref="Value"/>.</remarks>
public sealed class RuntimeStatic<T>
{
    private readonly T _initial;

    public RuntimeStatic(T initial = default!) => _initial = initial;

    /// <summary>The value in the current runtime.</summary>
    public T Value
    {
        get
        {
            var slots = Runtime.Current.Statics;
            return slots.TryGetValue(this, out var v) ? (T)v! : _initial;
        }
        set => Runtime.Current.Statics[this] = value;
    }
}

/// <summary>Lazily made per-runtime objects.</summary>
public static class RuntimeStaticExtensions
{
    /// <summary>The object of the current runtime, made by <paramref name="create"/> on first use.</summary>
    public static T GetOrCreate<T>(this RuntimeStatic<T?> slot, Func<T> create) where T : class
    {
        var value = slot.Value;
        if (value is null)
        {
            value = create();
            slot.Value = value;
        }

        return value;
    }
}
