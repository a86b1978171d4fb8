/*
 * Groups resources into bundles, numbers the objects in each and records which bundle refers to
 * which. The constructor rejects clashes and assigns the object ids that Resolve later hands out.
 * Resolve adds to the shared dependency map when a reference crosses bundles, so CheckCycles and
 * the dependency queries see only what has been resolved before they are called. Describe stands
 * apart: it makes the items that the constructor takes.
 */
using System.Text.Json.Nodes;
using Vorn.Engine.Assets;
using Vorn.Resources;

namespace Vorn.Build;

/// <summary>
/// Lays the content's resources out into bundles: naming, clashes, object ids, references,
/// dependencies and their cycles, and the manifest order.
/// </summary>
public sealed class BundlePlan
{
    private const string SpriteFolderSuffix = ".uiatlas";
    private const string SheetFolderSuffix = ".spritesheet";

    /// <summary>
    /// Ignoring case makes paths that differ only in case collide here, and lets Resolve find a
    /// target whatever the case of the reference.
    /// </summary>
    private readonly Dictionary<string, ResourceItem> _byPath = new(StringComparer.OrdinalIgnoreCase);
    private readonly SortedDictionary<string, List<ResourceItem>> _bundles = new(StringComparer.Ordinal);
    /// <summary>
    /// The constructor gives each bundle a set, even if it stays empty, so lookups succeed for any
    /// bundle in the plan and throw for other names.
    /// </summary>
    private readonly Dictionary<string, SortedSet<string>> _deps = new(StringComparer.Ordinal);

    public BundlePlan(IReadOnlyList<ResourceItem> items)
    {
        foreach (var item in items)
        {
            if (!_byPath.TryAdd(item.Path, item))
            {
                var other = _byPath[item.Path];
                // The index ignores case, so a failed add has two possible causes; the ordinal
                // comparison tells which one to report.
                throw new BuildException(string.Equals(other.Path, item.Path, StringComparison.Ordinal)
                    ? "two sources for resource " + item.Path + ": " + other.File + ", " + item.File
                    : "resource paths differ only in case: " + other.Path + ", " + item.Path);
            }

            if (!_bundles.TryGetValue(item.Bundle, out var list))
            {
                _bundles[item.Bundle] = list = new List<ResourceItem>();
                _deps[item.Bundle] = new SortedSet<string>(StringComparer.Ordinal);
            }

            list.Add(item);
        }

        foreach (var (bundle, list) in _bundles)
        {
            // Sorting comes before numbering, so object ids depend on the paths and not on the
            // order of the items passed in.
            list.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
            int next = 0;
            for (int i = 0; i < list.Count; i++)
            {
                var item = list[i];
                for (int j = 0; j < i; j++)
                {
                    // Two resources may share a name in a bundle as long as their kinds do not
                    // overlap, since an external reference carries the kind as well as the name.
                    if (list[j].ResName == item.ResName && Overlaps(list[j].Kinds, item.Kinds))
                    {
                        throw new BuildException("name clash in bundle " + bundle + ": " + list[j].Path + " and " + item.Path + " are both '" + item.ResName + "'");
                    }
                }

                var ids = new int[item.Kinds.Length];
                for (int k = 0; k < ids.Length; k++)
                {
                    // Ids run on through the whole bundle, one for each kind: a first item with
                    // two kinds gets 0 and 1, and the next item starts at 2.
                    ids[k] = next++;
                }

                item.ObjectIds = ids;
            }
        }
    }

    /// <summary>Bundle names in order with their resources sorted by path.</summary>
    public IReadOnlyDictionary<string, List<ResourceItem>> Bundles => _bundles;

    /// <summary>Rewrites a reference from <paramref name="from"/> to a resource path, recording the dependency.</summary>
    public JsonNode Resolve(ResourceItem from, string path, AssetKind kind)
    {
        if (!_byPath.TryGetValue(path, out var target))
        {
            throw new BuildException(from.File + ": reference to a missing resource: " + path);
        }

        for (int i = 0; i < target.Kinds.Length; i++)
        {
            // The first of the target's kinds that the requested kind includes wins, so the order
            // of Kinds matters when several would match.
            if (!kind.Includes(target.Kinds[i]))
            {
                continue;
            }

            if (target.Bundle == from.Bundle)
            {
                // A reference within the bundle goes by object id and records no dependency, so a
                // bundle never depends on itself.
                return BundleWriter.Local(target.ObjectIds[i]);
            }

            _deps[from.Bundle].Add(target.Bundle);
            return BundleWriter.External(target.Bundle, target.ResName, target.Kinds[i]);
        }

        throw new BuildException(from.File + ": " + path + " holds no " + kind.Name);
    }

    /// <summary>Direct dependencies of a bundle, sorted.</summary>
    public IReadOnlyCollection<string> DirectDependencies(string bundle) => _deps[bundle];

    /// <summary>Fails on a dependency cycle, naming it.</summary>
    public void CheckCycles()
    {
        // A missing entry or 0 means not visited, 1 means on the path being followed, and 2 means
        // finished with no cycle found.
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        var stack = new List<string>();
        foreach (string b in _bundles.Keys)
        {
            Visit(b, state, stack);
        }
    }

    /// <summary>Every dependency of a bundle, deepest first, each once.</summary>
    public List<string> AllDependencies(string bundle)
    {
        var result = new List<string>();
        // The bundle counts as seen from the start, which keeps it out of its own list, even if
        // there is a cycle.
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        Collect(bundle, seen, result);
        return result;
    }

    private void Collect(string bundle, HashSet<string> seen, List<string> result)
    {
        foreach (string d in _deps[bundle])
        {
            if (seen.Add(d))
            {
                Collect(d, seen, result);
                // Adding after the recursive call puts dependencies first: if A needs B and B
                // needs C, the list for A is C, B.
                result.Add(d);
            }
        }
    }

    private void Visit(string bundle, Dictionary<string, int> state, List<string> stack)
    {
        state.TryGetValue(bundle, out int s);
        if (s == 2)
        {
            return;
        }

        if (s == 1)
        {
            // The path may lead into the cycle from outside, so only the part from the repeated
            // bundle on is named: A to B to C and back to B is reported as B -> C -> B.
            int start = stack.IndexOf(bundle);
            throw new BuildException("dependency cycle: " + string.Join(" -> ", stack.GetRange(start, stack.Count - start)) + " -> " + bundle);
        }

        state[bundle] = 1;
        stack.Add(bundle);
        foreach (string d in _deps[bundle])
        {
            Visit(d, state, stack);
        }

        stack.RemoveAt(stack.Count - 1);
        state[bundle] = 2;
    }

    /// <summary>
    /// Includes is asked in both directions because the broader kind may be on either side.
    /// </summary>
    private static bool Overlaps(AssetKind[] a, AssetKind[] b)
    {
        foreach (var x in a)
        {
            foreach (var y in b)
            {
                if (x.Includes(y) || y.Includes(x))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Builds the resource item for a file, or null when the file is not a resource.</summary>
    public static ResourceItem? Describe(string root, string file, IReadOnlySet<string> abDirs, IReadOnlySet<string> abDirs2)
    {
        // Forward slashes on every platform let the folder tests below match.
        string rel = Path.GetRelativePath(root, file).Replace('\\', '/');
        string name = Path.GetFileName(rel);
        // the pictures of a sprite list live in its companion folder and go into the packed atlas only
        if (rel.Contains(SpriteFolderSuffix + "/", StringComparison.OrdinalIgnoreCase) || rel.Contains(SheetFolderSuffix + "/", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        // Companion files are skipped before the type lookup, which would otherwise report one it
        // does not know as an unknown resource type.
        foreach (string c in SourceTypes.Companions)
        {
            if (name.EndsWith(c, StringComparison.OrdinalIgnoreCase))
            {
                return null;
            }
        }

        if (!SourceTypes.TryMatch(name, out string ext, out var source, out var kinds))
        {
            throw new BuildException("unknown resource type: " + file);
        }

        string path = rel.Substring(0, rel.Length - ext.Length);
        string bundle = BundleNaming.GetBundleName(path, abDirs, abDirs2);
        if (!Vorn.Engine.Package.PackagePath.IsSafeEntryName(bundle))
        {
            throw new BuildException("resource path makes a bad bundle name: " + path);
        }

        return new ResourceItem(path, file, ext, source, bundle, BundleNaming.GetResName(path), kinds);
    }
}
