/*
 * Lists the kinds of wait, stored as one byte each.
 */
namespace Vorn.Engine.Routines;

internal enum WaitKind : byte
{
    None,
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    EndOfFrame,
    FixedStep,
    Custom,
    Routine,
}
