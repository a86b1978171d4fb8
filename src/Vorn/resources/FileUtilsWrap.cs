/*
 * Exposes the static file helpers of FileUtils to Lua scripts as one library, also named
 * FileUtils. A single call chain on the given Lua state opens the library, adds its functions and
 * closes it with End; the class itself keeps no state. Each entry ties a script-visible name to a
 * small typed lambda that hands its arguments, unchanged and in the same order, to the FileUtils
 * method of that name and passes back whatever it returns. Nothing is checked or converted in
 * these lambdas, so rules about paths, missing files or failed writes belong in FileUtils, not
 * here.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Resources;

/// <summary>Every path a script passes goes through the facade's own confinement to its root.</summary>
public static class FileUtilsWrap
{
    /// <summary>
    /// The name appears three times per entry (table key, LuaFn.Of argument, method called) and the
    /// compiler compares none of the strings, so a rename must change them together or scripts see
    /// a different name. The lambdas' explicit parameter types choose the C# overload: with byte[]
    /// bytes, WriteRes binds to the binary version, with string text to the text one. Such pairs
    /// share one Overloads entry; the write pairs differ in the type of their second argument, the
    /// LogError pair in count, two against three. Being static, the lambdas cannot capture state or
    /// anything else tied to this call.
    /// </summary>
    public static void Register(LuaState state) => state.Library("FileUtils")
        .Function("GetLuaStatus", LuaFn.Of("GetLuaStatus", static () => FileUtils.GetLuaStatus()))
        .Function("GetDataResPath", LuaFn.Of("GetDataResPath", static (string path) => FileUtils.GetDataResPath(path)))
        .Function("GetDataResPath2", LuaFn.Of("GetDataResPath2", static (string path) => FileUtils.GetDataResPath2(path)))
        .Function("GetDataPath", LuaFn.Of("GetDataPath", static (string path) => FileUtils.GetDataPath(path)))
        .Function("GetAppResPath", LuaFn.Of("GetAppResPath", static (string path) => FileUtils.GetAppResPath(path)))
        .Function("GetAppResPath2", LuaFn.Of("GetAppResPath2", static (string path) => FileUtils.GetAppResPath2(path)))
        .Function("GetRootPath", LuaFn.Of("GetRootPath", static (string path) => FileUtils.GetRootPath(path)))
        .Function("GetAppRawPath", LuaFn.Of("GetAppRawPath", static (string path) => FileUtils.GetAppRawPath(path)))
        .Function("GetAppPath", LuaFn.Of("GetAppPath", static (string path) => FileUtils.GetAppPath(path)))
        .Function("GetRelativeResPath", LuaFn.Of("GetRelativeResPath", static (string path) => FileUtils.GetRelativeResPath(path)))
        .Function("GetCdnResPath", LuaFn.Of("GetCdnResPath", static (string res, string md5) => FileUtils.GetCdnResPath(res, md5)))
        .Function("IsResInApp", LuaFn.Of("IsResInApp", static (string path) => FileUtils.IsResInApp(path)))
        .Function("IsResInData", LuaFn.Of("IsResInData", static (string path) => FileUtils.IsResInData(path)))
        .Function("IsFileInApp", LuaFn.Of("IsFileInApp", static (string path) => FileUtils.IsFileInApp(path)))
        .Function("IsFileInRoot", LuaFn.Of("IsFileInRoot", static (string path) => FileUtils.IsFileInRoot(path)))
        .Function("IsFileInData", LuaFn.Of("IsFileInData", static (string path) => FileUtils.IsFileInData(path)))
        .Function("ReadResBytesInApp", LuaFn.Of("ReadResBytesInApp", static (string path) => FileUtils.ReadResBytesInApp(path)))
        .Function("ReadResStringInApp", LuaFn.Of("ReadResStringInApp", static (string path) => FileUtils.ReadResStringInApp(path)))
        .Function("ReadResBytesInData", LuaFn.Of("ReadResBytesInData", static (string path) => FileUtils.ReadResBytesInData(path)))
        .Function("ReadResStringInData", LuaFn.Of("ReadResStringInData", static (string path) => FileUtils.ReadResStringInData(path)))
        .Function("ReadResStringInRoot", LuaFn.Of("ReadResStringInRoot", static (string path) => FileUtils.ReadResStringInRoot(path)))
        .Function("ReadResBytes", LuaFn.Of("ReadResBytes", static (string path) => FileUtils.ReadResBytes(path)))
        .Function("ReadResString", LuaFn.Of("ReadResString", static (string path) => FileUtils.ReadResString(path)))
        .Function("ReadFileBytesInApp", LuaFn.Of("ReadFileBytesInApp", static (string path) => FileUtils.ReadFileBytesInApp(path)))
        .Function("ReadFileStringInApp", LuaFn.Of("ReadFileStringInApp", static (string path) => FileUtils.ReadFileStringInApp(path)))
        .Function("ReadFileBytesInData", LuaFn.Of("ReadFileBytesInData", static (string path) => FileUtils.ReadFileBytesInData(path)))
        .Function("ReadFileStringInData", LuaFn.Of("ReadFileStringInData", static (string path) => FileUtils.ReadFileStringInData(path)))
        .Function("ReadFileStringInRoot", LuaFn.Of("ReadFileStringInRoot", static (string path) => FileUtils.ReadFileStringInRoot(path)))
        .Function("ReadShareFileBytesInData", LuaFn.Of("ReadShareFileBytesInData", static (string path) => FileUtils.ReadShareFileBytesInData(path)))
        .Function("ReadShareFileStringInData", LuaFn.Of("ReadShareFileStringInData", static (string path) => FileUtils.ReadShareFileStringInData(path)))
        .Function("DeleteRes", LuaFn.Of("DeleteRes", static (string path) => FileUtils.DeleteRes(path)))
        .Function("DeleteFile", LuaFn.Of("DeleteFile", static (string path) => FileUtils.DeleteFile(path)))
        .Function("CopyRes", LuaFn.Of("CopyRes", static (string src, string dest) => FileUtils.CopyRes(src, dest)))
        .Function("CopyFile", LuaFn.Of("CopyFile", static (string src, string dest) => FileUtils.CopyFile(src, dest)))
        .Function("CopyRes2File", LuaFn.Of("CopyRes2File", static (string src, string dest) => FileUtils.CopyRes2File(src, dest)))
        .Function("MoveRes2File", LuaFn.Of("MoveRes2File", static (string src, string dest) => FileUtils.MoveRes2File(src, dest)))
        .Function("CopyFile2Res", LuaFn.Of("CopyFile2Res", static (string src, string dest) => FileUtils.CopyFile2Res(src, dest)))
        .Function("CopyFile2Root", LuaFn.Of("CopyFile2Root", static (string src, string dest) => FileUtils.CopyFile2Root(src, dest)))
        .Function("CopyRootFile2Root", LuaFn.Of("CopyRootFile2Root", static (string src, string dest) => FileUtils.CopyRootFile2Root(src, dest)))
        .Function("MoveRootFile2Root", LuaFn.Of("MoveRootFile2Root", static (string src, string dest) => FileUtils.MoveRootFile2Root(src, dest)))
        .Overloads("WriteRes",
            LuaFn.Of("WriteRes", static (string path, byte[] bytes) => FileUtils.WriteRes(path, bytes)),
            LuaFn.Of("WriteRes", static (string path, string text) => FileUtils.WriteRes(path, text)))
        .Overloads("WriteFile",
            LuaFn.Of("WriteFile", static (string path, byte[] bytes) => FileUtils.WriteFile(path, bytes)),
            LuaFn.Of("WriteFile", static (string path, string text) => FileUtils.WriteFile(path, text)))
        .Overloads("WriteFile2Root",
            LuaFn.Of("WriteFile2Root", static (string path, byte[] bytes) => FileUtils.WriteFile2Root(path, bytes)),
            LuaFn.Of("WriteFile2Root", static (string path, string text) => FileUtils.WriteFile2Root(path, text)))
        .Function("CreateResDirectory", LuaFn.Of("CreateResDirectory", static (string path) => FileUtils.CreateResDirectory(path)))
        .Function("CreateFileDirectory", LuaFn.Of("CreateFileDirectory", static (string path) => FileUtils.CreateFileDirectory(path)))
        .Function("DeleteResDirectory", LuaFn.Of("DeleteResDirectory", static (string path) => FileUtils.DeleteResDirectory(path)))
        .Function("DeleteFileDirectory", LuaFn.Of("DeleteFileDirectory", static (string path) => FileUtils.DeleteFileDirectory(path)))
        .Function("DeleteFileDirectoryInRoot", LuaFn.Of("DeleteFileDirectoryInRoot", static (string path) => FileUtils.DeleteFileDirectoryInRoot(path)))
        .Function("CopyResDirectory", LuaFn.Of("CopyResDirectory", static (string src, string dest) => FileUtils.CopyResDirectory(src, dest)))
        .Function("CopyFileDirectory", LuaFn.Of("CopyFileDirectory", static (string src, string dest) => FileUtils.CopyFileDirectory(src, dest)))
        .Function("CopyRes2FileDirectory", LuaFn.Of("CopyRes2FileDirectory", static (string src, string dest) => FileUtils.CopyRes2FileDirectory(src, dest)))
        .Function("CopyFile2ResDirectory", LuaFn.Of("CopyFile2ResDirectory", static (string src, string dest) => FileUtils.CopyFile2ResDirectory(src, dest)))
        .Function("ListFiles", LuaFn.Of("ListFiles", static (string path) => FileUtils.ListFiles(path)))
        .Overloads("LogError",
            LuaFn.Of("LogError", static (Exception e, string filePath) => FileUtils.LogError(e, filePath)),
            LuaFn.Of("LogError", static (Exception e, string src, string dest) => FileUtils.LogError(e, src, dest)))
        .Function("GetResRootPath", LuaFn.Of("GetResRootPath", static () => FileUtils.GetResRootPath()))
        .Function("GetResFullFilePaths", LuaFn.Of("GetResFullFilePaths", static (string dir) => FileUtils.GetResFullFilePaths(dir)))
        .Function("GetResTopFilePaths", LuaFn.Of("GetResTopFilePaths", static (string dir) => FileUtils.GetResTopFilePaths(dir)))
        .Function("GetResTopDirPaths", LuaFn.Of("GetResTopDirPaths", static (string dir) => FileUtils.GetResTopDirPaths(dir)))
        .Function("GetFileSizeByPath", LuaFn.Of("GetFileSizeByPath", static (string filePath) => FileUtils.GetFileSizeByPath(filePath)))
        .End();
}
