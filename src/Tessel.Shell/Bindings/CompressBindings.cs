using System.Collections;
using Tessel.Engine;
using Tessel.Scripting;
using Tessel.Shell.Boot;
using Tessel.Shell.Compress;
using Tessel.Shell.Files;

namespace Tessel.Shell.Bindings;

/// <summary>
/// LZMA, the compression utilities, under the names the shell uses, and the routine handle the
/// zip operations give back. To a script unzip and unzipFile start their routine on the host at
/// once (a script has no frame loop of its own to hand it to) and return its handle.
/// </summary>
public static class CompressBindings
{
    public static void Declare(LuaBinder b, ShellServices shell)
    {
        var host = shell.Host;
        var lzma = shell.Lzma;
        // Files and folders a script names lie in the storage roots; unzip's first argument is a URL.
        var roots = shell.FileRoots;
        b.StaticClass("LZMA")
            .Static("CompressFileLZMA", (string inFile, string outFile) =>
                lzma.CompressFileLZMA(roots.Require("LZMA.CompressFileLZMA", inFile), roots.Require("LZMA.CompressFileLZMA", outFile)))
            .Static("DecompressFileLZMA", (string inFile, string outFile) =>
                lzma.DecompressFileLZMA(roots.Require("LZMA.DecompressFileLZMA", inFile), roots.Require("LZMA.DecompressFileLZMA", outFile)))
            .Static("DecompressBytes", (byte[] bytes) => lzma.DecompressBytes(bytes))
            .Static("DecompressString", (byte[] bytes) => lzma.DecompressString(bytes))
            .Static("isCompress", (string inFile) => lzma.isCompress(roots.Require("LZMA.isCompress", inFile)))
            .Static("SaveZip", (string saveDir, byte[] zipByte, string? password) => lzma.SaveZip(roots.Require("LZMA.SaveZip", saveDir), zipByte, password))
            .Static("unzip", (string zipFilePath, string saveDir, string? password, LuaFunctionRef callback, LuaFunctionRef progressCallback) =>
                Start(host, callback, progressCallback, () => roots.Require("LZMA.unzip", saveDir),
                    (c, p) => lzma.unzip(zipFilePath, saveDir, password, c, p)))
            .Static("unzipFile", (string zipFilePath, string saveDir, string? password, LuaFunctionRef callback, LuaFunctionRef progressCallback) =>
                Start(host, callback, progressCallback, () => { roots.Require("LZMA.unzipFile", zipFilePath); roots.Require("LZMA.unzipFile", saveDir); },
                    (c, p) => lzma.unzipFile(zipFilePath, saveDir, password, c, p)));

        b.Class<FrameTask>("FrameTask")
            .Property("isDone", t => t.IsDone)
            .Method("Stop", t => t.Stop());
    }

    // Both callbacks must be given; the routine never starts without them, nor with a path outside the roots.
    private static FrameTask Start(EngineHost host, LuaFunctionRef? callback, LuaFunctionRef? progressCallback, Action checkPaths,
        Func<UnzipCallback, UnzipProgressCallback, IEnumerator> routine)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(callback);
            ArgumentNullException.ThrowIfNull(progressCallback);
            checkPaths();
        }
        catch
        {
            callback?.Dispose();
            progressCallback?.Dispose();
            throw;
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
