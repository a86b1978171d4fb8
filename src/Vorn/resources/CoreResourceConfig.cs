/*
 * Serves resource settings by reading VORNConf on each property access, so a replaced setting is
 * seen at the next read. Strings and lists pass straight through, while each set goes through a
 * SetView of its own that keeps a HashSet copy. A view remembers a single source, so two
 * properties can't share one.
 */
using Vorn.Core;

namespace Vorn.Resources;

/// <summary>The application core's configuration, read on every use.</summary>
/// <remarks>Thread: main only.</remarks>
internal sealed class CoreResourceConfig : IResourceConfig
{
    private readonly SetView _abDirs = new();
    private readonly SetView _abDirs2 = new();
    private readonly SetView _cacheABs = new();

    public IReadOnlySet<string>? ABDirs => _abDirs.Of(VORNConf.ABDirs);

    public IReadOnlySet<string>? ABDirs2 => _abDirs2.Of(VORNConf.ABDirs2);

    public IReadOnlySet<string>? CacheABs => _cacheABs.Of(VORNConf.CacheABs);

    public string CdnUrl => VORNConf.CdnUrl;

    public IReadOnlyList<string> PreloadABs => VORNConf.PreloadABs;

    public IReadOnlyList<string> ShaderDirs => VORNConf.ShaderDirs;

    /// <summary>A set copy of a configuration set, made again when the configuration replaces it.</summary>
    private sealed class SetView
    {
        private OrderedStringSet? _source;
        private int _count = -1;
        private HashSet<string>? _copy;

        public IReadOnlySet<string>? Of(OrderedStringSet? source)
        {
            if (source is null)
            {
                return null;
            }

            // Only reference and count are compared, which spares copying on repeated reads; a
            // rebuild leaves a HashSet handed out earlier untouched.
            if (!ReferenceEquals(source, _source) || source.Count != _count)
            {
                _copy = new HashSet<string>(source, StringComparer.Ordinal);
                _source = source;
                _count = source.Count;
            }

            return _copy;
        }
    }
}
