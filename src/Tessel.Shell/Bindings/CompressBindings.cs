using System.Collections;
using Tessel.Engine;
using Tessel.Scripting;
using Tessel.Shell.Compress;

namespace Tessel.Shell.Bindings;

/// <summary>
/// LZMA, the compression utilities, under the names the shell uses, and the routine handle the
/// zip operations give back. To a script unzip and unzipFile start their routine on the host at
/// once (a script has no frame loop of its own to hand it to) and return its handle.
/// </summary>
public static class CompressBindings
{
    public static void Declare(LuaBinder b, EngineHost host)
    {
        var lzma = LZMA.Of(host);
        b.StaticClass("LZMA")
            .Static("CompressFileLZMA", (string inFile, string outFile) => lzma.CompressFileLZMA(inFile, outFile))
            .Static("DecompressFileLZMA", (string inFile, string outFile) => lzma.DecompressFileLZMA(inFile, outFile))
            .Static("DecompressBytes", (byte[] bytes) => lzma.DecompressBytes(bytes))
            .Static("DecompressString", (byte[] bytes) => lzma.DecompressString(bytes))
            .Static("isCompress", (string inFile) => lzma.isCompress(inFile))
            .Static("SaveZip", (string saveDir, byte[] zipByte, string? password) => lzma.SaveZip(saveDir, zipByte, password))
            .Static("unzip", (string zipFilePath, string saveDir, string? password, LuaFunctionRef? callback, LuaFunctionRef? progressCallback) =>
                Start(host, callback, progressCallback, (c, p) => lzma.unzip(zipFilePath, saveDir, password, c, p)))
            .Static("unzipFile", (string zipFilePath, string saveDir, string? password, LuaFunctionRef? callback, LuaFunctionRef? progressCallback) =>
                Start(host, callback, progressCallback, (c, p) => lzma.unzipFile(zipFilePath, saveDir, password, c, p)));

        b.Class<FrameTask>("FrameTask")
            .Property("isDone", t => t.IsDone)
            .Method("Stop", t => t.Stop());
    }

    private static FrameTask Start(EngineHost host, LuaFunctionRef? callback, LuaFunctionRef? progressCallback,
        Func<UnzipCallback, UnzipProgressCallback, IEnumerator> routine)
    {
        if (callback is null || progressCallback is null)
        {
            callback?.Dispose();
            progressCallback?.Dispose();
            throw new ArgumentException("callback and progressCallback must both be functions");
        }
        var inner = routine((result, error) => callback.Call(result, error), (name, current, total) =>
        {
            // The extraction stops on a script error here as on any failure of the entry.
            if (!progressCallback.Call(name, current, total))
                throw new InvalidOperationException($"progressCallback raised a Lua error at \"{name}\" (the log has its traceback)");
        });
        return host.StartTask(Releasing(inner, callback, progressCallback));
    }

    // The functions are the routine's own: released however it ends, stopped ones included.
    private static IEnumerator Releasing(IEnumerator inner, LuaFunctionRef callback, LuaFunctionRef progressCallback)
    {
        try
        {
            yield return inner;
        }
        finally
        {
            callback.Dispose();
            progressCallback.Dispose();
        }
    }
}
