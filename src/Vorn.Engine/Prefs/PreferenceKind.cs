namespace Vorn.Engine.Prefs;

/// <summary>Kind of a stored preference value; a value keeps the kind it was written with.</summary>
public enum PreferenceKind : byte
{
    Int = 1,
    Float = 2,
    Text = 3,
}
