/*
 * Regenerates the Unicode tables from the data installed on the machine and compares them with the
 * committed ones. The output goes to a temporary folder made for each test instance and deleted by
 * Dispose, so the repository itself is only read.
 */
using Vorn.TestSupport;
using Vorn.UnicodeTables;

namespace Vorn.Tools.Tests.UnicodeTables;

public sealed class TableEmitterTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-tables-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [UnicodeDataFact("ReadMe.txt", "UnicodeData.txt", "BidiMirroring.txt", "ArabicShaping.txt", "DerivedCoreProperties.txt", "PropList.txt")]
    public void The_committed_tables_are_what_the_generator_makes_from_the_installed_data()
    {
        TableEmitter emitter = new(Ucd.Load(UnicodeDataFactAttribute.Folder));

        emitter.WriteAll(_root);

        string repository = RepositoryRoot.Find();
        // Without this count, an empty or shortened file list would let the loop pass while
        // comparing too little.
        Assert.Equal(4, TableEmitter.Files.Length);
        foreach (string file in TableEmitter.Files)
        {
            byte[] committed = File.ReadAllBytes(Path.Combine(repository, file));
            byte[] generated = File.ReadAllBytes(Path.Combine(_root, file));
            Assert.True(committed.AsSpan().SequenceEqual(generated),
                $"{file} differs from what tools/Vorn.UnicodeTables makes from {UnicodeDataFactAttribute.Folder}: run it and commit the tables");
        }
    }
}
