using Xunit;
using Xunit.Sdk;

namespace Vorn.TestSupport;

/// <summary>
/// Compares a screenshot with its committed reference, <c>tests/references/NAME.png</c>. References are
/// written on purpose only, by <c>scripts/write-references.sh</c>; a missing one fails the test.
/// </summary>
public static class ReferenceImage
{
    /// <summary>When "1", <see cref="AssertMatches"/> stores the actual image as the reference and passes.</summary>
    public const string WriteVariable = "VORN_WRITE_REFERENCES";

    /// <summary>The script that writes references under the same private Xvfb the tests use.</summary>
    public const string WriteScript = "scripts/write-references.sh";

    /// <summary>
    /// Fails unless the PNG at <paramref name="actualPngPath"/> matches reference <paramref name="name"/>
    /// within <paramref name="tolerance"/> (by default <see cref="ReferenceTolerance.Default"/>). On a
    /// mismatch NAME.actual.png and NAME.diff.png are left in the test's output folder.
    /// </summary>
    /// <param name="name">The reference's path under tests/references without ".png", such as "client-frame-rate".</param>
    public static void AssertMatches(string name, string actualPngPath, ReferenceTolerance? tolerance = null) =>
        AssertMatches(name, actualPngPath, tolerance, Store.FromEnvironment());

    internal static void AssertMatches(string name, string actualPngPath, ReferenceTolerance? tolerance, Store store)
    {
        CheckName(name);
        ArgumentNullException.ThrowIfNull(actualPngPath);
        tolerance ??= ReferenceTolerance.Default;
        PngImage actual = PngImage.Read(actualPngPath);
        string referencePath = Path.Combine(store.ReferenceFolder, name + ".png");
        bool exists = File.Exists(referencePath);

        if (store.Write)
        {
            // an unchanged picture keeps its file, so that a rewrite touches only what changed
            if (!exists || !Compare(PngImage.Read(referencePath), actual, new ReferenceTolerance { MaxChannelDifference = 0, MaxDifferingPixelFraction = 0 }).Matches)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(referencePath)!);
                File.Copy(actualPngPath, referencePath, overwrite: true);
            }
            return;
        }
        if (!exists)
        {
            throw FailException.ForFailure(
                $"reference image {referencePath} is missing. Look at {actualPngPath}; if it is right, write the reference " +
                $"with {WriteScript} and commit it.");
        }

        Comparison result = Compare(PngImage.Read(referencePath), actual, tolerance);
        if (result.Matches)
            return;
        string actualCopy = Path.Combine(store.OutputFolder, name + ".actual.png");
        Directory.CreateDirectory(Path.GetDirectoryName(actualCopy)!);
        File.Copy(actualPngPath, actualCopy, overwrite: true);
        string diffNote = "";
        if (result.Diff is not null)
        {
            string diffPath = Path.Combine(store.OutputFolder, name + ".diff.png");
            result.Diff.Write(diffPath);
            diffNote = $", diff {diffPath}";
        }
        throw FailException.ForFailure(
            $"{name}: {result.Problem} (actual {actualCopy}{diffNote}; reference {referencePath}). " +
            $"If the change is meant, rewrite the reference with {WriteScript}.");
    }

    /// <summary>The outcome of comparing two pictures, with a picture of where they differ.</summary>
    internal sealed record Comparison(bool Matches, string? Problem, long DifferingPixels, int WorstChannelDifference, PngImage? Diff);

    internal static Comparison Compare(PngImage reference, PngImage actual, ReferenceTolerance tolerance)
    {
        if (reference.Width != actual.Width || reference.Height != actual.Height)
        {
            return new Comparison(false, $"size {actual.Width}x{actual.Height}, the reference is {reference.Width}x{reference.Height}",
                (long)actual.Width * actual.Height, 255, null);
        }
        long differing = 0;
        int worst = 0;
        PngImage diff = new(actual.Width, actual.Height);
        for (int y = 0; y < actual.Height; y++)
        {
            for (int x = 0; x < actual.Width; x++)
            {
                Rgba32 a = actual[x, y];
                int difference = a.MaxChannelDifference(reference[x, y]);
                worst = Math.Max(worst, difference);
                if (difference > tolerance.MaxChannelDifference)
                {
                    differing++;
                    diff[x, y] = new Rgba32(255, 0, 255, 255);
                }
                else
                {
                    // the matching picture, dimmed, shows where the marked pixels sit
                    byte grey = (byte)((a.R + a.G + a.B) / 12);
                    diff[x, y] = new Rgba32(grey, grey, grey, 255);
                }
            }
        }
        long pixels = (long)actual.Width * actual.Height;
        long allowed = tolerance.AllowedPixels(pixels);
        bool matches = differing <= allowed;
        string? problem = matches
            ? null
            : $"{differing} of {pixels} pixels differ by more than {tolerance.MaxChannelDifference} per channel " +
              $"(at most {allowed} may); the worst channel difference is {worst}";
        return new Comparison(matches, problem, differing, worst, matches ? null : diff);
    }

    private static void CheckName(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        foreach (string part in name.Split('/'))
        {
            if (part.Length == 0 || part is "." or ".." || part.IndexOfAny(['\\', '\0']) >= 0)
                throw new ArgumentException($"'{name}' is not a reference name: use letters, digits and '-', with '/' between folders", nameof(name));
        }
    }

    /// <summary>Where references are read and written, and where a mismatch leaves its pictures.</summary>
    internal sealed record Store(string ReferenceFolder, string OutputFolder, bool Write)
    {
        public static Store FromEnvironment() => new(
            Path.Combine(RepositoryRoot.Find(), "tests", "references"),
            AppContext.BaseDirectory,
            Environment.GetEnvironmentVariable(WriteVariable) == "1");
    }
}
