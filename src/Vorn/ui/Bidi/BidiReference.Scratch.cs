namespace Vorn.UI.Bidi;

public sealed partial class BidiReference
{
    /// <summary>Work arrays of one thread, grown to the longest text seen; only the first n entries are used.</summary>
    private sealed class Scratch
    {
        [ThreadStatic] private static Scratch? t_current;

        public int[] MatchingPdi = [];
        public int[] MatchingInitiator = [];
        public int[] Open = [];
        public int[] Kept = [];
        public int[] RunStart = [];
        public int[] RunOf = [];
        public int[] Sequence = [];
        public int[] Pairs = [];
        public byte[] ExplicitLevels = [];
        public byte[] Types = [];

        public static Scratch For(int length)
        {
            Scratch scratch = t_current ??= new Scratch();
            if (scratch.Kept.Length < length + 1)
            {
                int size = Math.Max(length + 1, 64);
                scratch.MatchingPdi = new int[size];
                scratch.MatchingInitiator = new int[size];
                scratch.Open = new int[size];
                scratch.Kept = new int[size];
                scratch.RunStart = new int[size];
                scratch.RunOf = new int[size];
                scratch.Sequence = new int[size];
                scratch.Pairs = new int[size];
                scratch.ExplicitLevels = new byte[size];
                scratch.Types = new byte[size];
            }
            return scratch;
        }
    }
}
