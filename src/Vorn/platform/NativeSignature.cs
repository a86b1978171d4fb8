namespace Vorn.Platform;

/// <summary>A native method's argument kinds in order and its result kind.</summary>
public sealed record NativeSignature(NativeResultKind Result, params NativeArgKind[] Args)
{
    public bool Accepts(NativeResultKind result, NativeArg[] args)
    {
        // a caller that reads no result may call a method that has one
        if (result != NativeResultKind.None && result != Result)
        {
            return false;
        }

        if (args.Length != Args.Length)
        {
            return false;
        }

        for (int i = 0; i < args.Length; i++)
        {
            if (args[i].Kind != Args[i])
            {
                return false;
            }
        }

        return true;
    }
}
