using System.Reflection;
using Holefall.Engine;

namespace Holefall.Platform.Common;

/// <summary>Raises an SDK's events so that one listener that throws cannot keep the others from hearing them.</summary>
internal static class Listeners
{
    /// <summary>Calls each listener of <paramref name="handlers"/> in order through <paramref name="call"/>; a throw is logged and the next one runs.</summary>
    public static void Each<T>(T? handlers, Action<T> call, string source) where T : Delegate
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList()) Call((T)d, call, source);
    }

    /// <summary>Calls each listener of a list, in order, on a copy so that joining while raising is safe.</summary>
    public static void Each<T>(List<T> handlers, Action<T> call, string source) where T : Delegate
    {
        foreach (var h in handlers.ToArray()) Call(h, call, source);
    }

    private static void Call<T>(T handler, Action<T> call, string source) where T : Delegate
    {
        try
        {
            call(handler);
        }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            if (Runtime.HasCurrent) Runtime.Current.Log.Write(LogLevel.Error, $"[{source}] a listener failed: {inner.GetType().Name}: {inner.Message}");
        }
    }
}
