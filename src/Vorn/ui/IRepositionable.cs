namespace Vorn.UI;

/// <summary>
/// A layout of the kit that lays its children out again in its next update when asked (the kit's table):
/// the size animator asks it after every tick that changes a widget's size.
/// </summary>
/// <remarks>Nothing in the kit implements it yet. Thread: main only.</remarks>
public interface IRepositionable
{
    bool repositionNow { get; set; }
}
