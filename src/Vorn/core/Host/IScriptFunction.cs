namespace Vorn.Core.Host;

/// <summary>A counted reference to a script function, as the script host hands it to framework members.</summary>
/// <remarks>Thread: main only. <see cref="Call"/> reports script errors itself and never throws.</remarks>
public interface IScriptFunction
{
    /// <summary>False once its last holder released it (or its state is gone).</summary>
    bool IsAlive { get; }

    void Call();

    void Release();
}
