/*
 * Invokes callbacks of zero to four arguments so that neither a null nor a throwing one disturbs
 * the caller. Exceptions are dropped without a log or a return value, so a caller cannot tell
 * success from failure.
 */
namespace Vorn.Core;

/// <summary>Calls a callback if there is one; what it throws stays here.</summary>
public static class DelegateX
{
    public static void InvokeSafely(this Action? action)
    {
        try
        {
            // With several handlers combined, the first that throws ends the call and the rest do
            // not run.
            action?.Invoke();
        }
        catch (Exception)
        {
        }
    }

    public static void InvokeSafely<T1>(this Action<T1>? action, T1 a1)
    {
        try
        {
            action?.Invoke(a1);
        }
        catch (Exception)
        {
        }
    }

    public static void InvokeSafely<T1, T2>(this Action<T1, T2>? action, T1 a1, T2 a2)
    {
        try
        {
            action?.Invoke(a1, a2);
        }
        catch (Exception)
        {
        }
    }

    public static void InvokeSafely<T1, T2, T3>(this Action<T1, T2, T3>? action, T1 a1, T2 a2, T3 a3)
    {
        try
        {
            action?.Invoke(a1, a2, a3);
        }
        catch (Exception)
        {
        }
    }

    public static void InvokeSafely<T1, T2, T3, T4>(this Action<T1, T2, T3, T4>? action, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        try
        {
            action?.Invoke(a1, a2, a3, a4);
        }
        catch (Exception)
        {
        }
    }
}
