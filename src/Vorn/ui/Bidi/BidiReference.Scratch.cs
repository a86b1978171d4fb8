namespace Vorn.UI.Bidi;

public sealed partial class BidiReference
{
    /// <summary>Work arrays of one thread, grown to the longest text seen; only the first n entries are used.</summary>
    private sealed class Scratch
    {
        // longer texts get arrays of their own, so that one huge text does not pin memory on the thread
        private const int RetainLimit = 1 << 16;

        [ThreadStatic] private static Scratch? s_current;

        public int[] MatchingPdi = [];
        public int[] MatchingInitiator = [];
        public int[] Open = [];
        public int[] Kept = [];
        public int[] RunStart = [];
        public int[] RunOf = [];
        public int[] Sequence = [];
        public int[] Pairs = [];
        public int[] Order = [];
        public byte[] ExplicitLevels = [];
        public byte[] Types = [];
        public byte[] SequenceInitial = [];
        public byte[] SequencePairTypes = [];
        public int[] SequencePairValues = [];
        public byte[] SequenceLevels = [];
        // input and results of a single-line run
        public byte[] LineTypes = [];
        public byte[] LinePairTypes = [];
        public int[] LinePairValues = [];
        public byte[] LineResultTypes = [];
        public byte[] LineLevels = [];

        private BidiReference? _engine;

        /// <summary>The instance that runs single lines over <see cref="LineTypes"/> and the other line arrays.</summary>
        public BidiReference Engine => _engine ??= new BidiReference(this);

        public static Scratch For(int length)
        {
            if (length >= RetainLimit)
            {
                var own = new Scratch();
                own.Grow(length + 1);
                return own;
            }
            Scratch scratch = s_current ??= new Scratch();
            if (scratch.Kept.Length < length + 1)
            {
                scratch.Grow(Math.Max(Math.Max(length + 1, scratch.Kept.Length * 2), 64));
            }
            return scratch;
        }

        private void Grow(int size)
        {
            MatchingPdi = new int[size];
            MatchingInitiator = new int[size];
            Open = new int[size];
            Kept = new int[size];
            RunStart = new int[size];
            RunOf = new int[size];
            Sequence = new int[size];
            Pairs = new int[size];
            Order = new int[size];
            ExplicitLevels = new byte[size];
            Types = new byte[size];
            SequenceInitial = new byte[size];
            SequencePairTypes = new byte[size];
            SequencePairValues = new int[size];
            SequenceLevels = new byte[size];
            LineTypes = new byte[size];
            LinePairTypes = new byte[size];
            LinePairValues = new int[size];
            LineResultTypes = new byte[size];
            LineLevels = new byte[size];
        }
    }
}
