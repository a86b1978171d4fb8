/*
 * Regenerates both documents and reports through the exit code: 0 on success or for help, 2 for
 * other arguments or when run outside the repository. Main finds the root, has ReferenceFiles make
 * both texts in memory, then passes each to Write. A failure while generating therefore leaves
 * both existing files untouched.
 */
namespace Vorn.ScriptReference;

/// <summary>Writes docs/script-reference.md and docs/vorn.d.lua from the binding registry.</summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0)
        {
            Console.Error.WriteLine("usage: " + ReferenceFiles.Command + "   (writes " + ReferenceFiles.ReferencePath + " and " + ReferenceFiles.AnnotationsPath + ")");
            return args[0] is "--help" or "-h" ? 0 : 2;
        }

        string? root = ReferenceFiles.FindRepository(Environment.CurrentDirectory);
        if (root is null)
        {
            Console.Error.WriteLine("vorn-script-reference: run it inside the repository (no Vorn.slnx above " + Environment.CurrentDirectory + ")");
            return 2;
        }

        (string reference, string annotations) = ReferenceFiles.Generate();
        Write(Path.Combine(root, ReferenceFiles.ReferencePath), reference);
        Write(Path.Combine(root, ReferenceFiles.AnnotationsPath), annotations);
        return 0;
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written beside the target and then moved over it, so a failed write leaves the old
        // document whole.
        string temporary = path + ".tmp";
        File.WriteAllText(temporary, text);
        File.Move(temporary, path, overwrite: true);
        Console.WriteLine("wrote " + path + " (" + text.Length + " characters)");
    }
}
