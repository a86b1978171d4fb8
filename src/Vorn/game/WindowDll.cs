using System.Runtime.InteropServices;

namespace Vorn.Game;

/// <summary>
/// The Windows common dialog's open-file call, for a desktop utility. On any other system (the phone, this
/// Linux desktop) there is no such dialog: the call answers false and leaves the record as it was.
/// </summary>
public static partial class WindowDll
{
    /// <summary>True when the user chose a file, whose path is then in <see cref="OpenFileName.file"/>.</summary>
    public static bool GetOpenFileName(OpenFileName ofn)
    {
        ArgumentNullException.ThrowIfNull(ofn);
        if (!OperatingSystem.IsWindows())
        {
            return false;
        }

        // the dialog writes the chosen path into the file buffer, which must hold maxFile characters
        int length = Math.Max(ofn.maxFile, 260);
        if (ofn.file is null || ofn.file.Length < length)
        {
            ofn.file = (ofn.file ?? string.Empty).PadRight(length, '\0');
        }

        ofn.maxFile = length;
        ofn.structSize = Marshal.SizeOf<OpenFileName>();
        bool chosen = NativeGetOpenFileName(ofn);
        int end = ofn.file.IndexOf('\0', StringComparison.Ordinal);
        ofn.file = end < 0 ? ofn.file : ofn.file[..end];
        return chosen;
    }

    [DllImport("Comdlg32.dll", EntryPoint = "GetOpenFileNameW", CharSet = CharSet.Unicode, SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool NativeGetOpenFileName([In, Out] OpenFileName ofn);
}
