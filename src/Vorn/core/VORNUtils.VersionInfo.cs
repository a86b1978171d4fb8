namespace Vorn.Core;

public static partial class VORNUtils
{
    /// <summary>One entry of a version list as the scripts keep it.</summary>
    public sealed class VersionInfo
    {
        public string path = "";
        public string md5 = "";
        public int type;
        public string res = "";
        public int size;

        public override string ToString() => $"{path} {md5} {type} {res} {size}";
    }
}
