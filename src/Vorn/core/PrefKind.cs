/*
 * Numbers the value kinds as bytes written to preference files, so renumbering makes saved files
 * unreadable.
 */
namespace Vorn.Core;

internal enum PrefKind : byte
{
    Int = 1,
    Float = 2,
    String = 3,
    NullString = 4,
}
