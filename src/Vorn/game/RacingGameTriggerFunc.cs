using Vorn.Engine.Scene;

namespace Vorn.Game;

/// <summary>
/// On a racing trigger volume: the names of the functions of the car's script table to call when the car
/// enters and leaves it (empty for none). The stay name is kept but never called.
/// </summary>
public sealed class RacingGameTriggerFunc : Behaviour
{
    public string enterFunc = string.Empty;
    public string stayFunc = string.Empty;
    public string exitFunc = string.Empty;

    public string GetEnterFunc() => enterFunc;

    public string GetStayFunc() => stayFunc;

    public string GetExitFunc() => exitFunc;
}
