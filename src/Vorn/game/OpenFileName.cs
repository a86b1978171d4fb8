/*
 * Mirrors a native record that is marshalled field by field in declaration order, so reordering,
 * inserting or retyping a field shifts what native code reads after it.
 */
using System.Runtime.InteropServices;

namespace Vorn.Game;

/// <summary>The record of the Windows open-file dialog, in its platform layout with wide strings.</summary>
[StructLayout(LayoutKind.Sequential, CharSet = CharSet.Unicode)]
public sealed class OpenFileName
{
    /// <summary>
    /// Windows expects the record's size in bytes here, set before the call.
    /// </summary>
    public int structSize;
    public IntPtr dlgOwner;
    public IntPtr instance;
    public string? filter;
    public string? customFilter;
    public int maxCustFilter;
    public int filterIndex;
    public string? file;
    public int maxFile;
    public string? fileTitle;
    public int maxFileTitle;
    public string? initialDir;
    public string? title;
    public int flags;
    /// <summary>
    /// Zero-based index of the name within the path: 5 for C:\a\b.txt, whose fileExtension is 7.
    /// </summary>
    public short fileOffset;
    public short fileExtension;
    public string? defExt;
    public IntPtr custData;
    public IntPtr hook;
    public string? tempateName;
    public IntPtr reservedPtr;
    public int reservedInt;
    public int flagsEx;
}
