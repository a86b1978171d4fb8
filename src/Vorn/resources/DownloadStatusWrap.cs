/*
 * Declares the DownloadStatus enum type to a Lua state through a BeginEnum/EndEnum pair.
 */
using Vorn.Lua;

namespace Vorn.Resources;

public static class DownloadStatusWrap
{
    public static void Register(LuaState state)
    {
        state.BeginEnum(typeof(DownloadStatus));
        state.EndEnum();
    }
}
