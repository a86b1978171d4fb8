using System.Runtime.CompilerServices;

namespace Vorn.Engine.Scene;

/// <summary>A behaviour's index in each callback list, kept inside the behaviour itself.</summary>
[InlineArray(5)]
internal struct CallbackSlots
{
    private int _first;
}
