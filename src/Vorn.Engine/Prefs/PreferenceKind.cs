namespace Vorn.Engine.Prefs;

/// <summary>Kind of a stored preference value; the numbers are the file's kind bytes.</summary>
internal enum PreferenceKind : byte
{
    Int = 1,
    Float = 2,
    String = 3,
}
