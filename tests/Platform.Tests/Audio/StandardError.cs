/*
 * Redirects file descriptor 2 to a temp file while a body runs, then restores it and returns the
 * text. Native writes bypass Console, so the swap is made with libc calls. It affects the whole
 * process: output from other threads lands in the file too.
 */
using System.Runtime.InteropServices;

namespace Platform.Tests.Audio;

/// <summary>What native code writes to the process's stderr while a body runs, through a temp file put in its place.</summary>
internal static partial class StandardError
{
    public static string Capture(Action body)
    {
        var path = Path.GetTempFileName();
        try
        {
            using (var file = File.Open(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
            {
                // Keeps a second descriptor for the real stderr, since the next dup2 closes
                // descriptor 2.
                var saved = Dup(2);
                Assert.True(saved >= 0);
                Assert.True(Dup2((int)file.SafeFileHandle.DangerousGetHandle(), 2) >= 0);
                try
                {
                    body();
                }
                finally
                {
                    // Runs even if the body throws; closing the spare descriptor afterwards keeps
                    // captures from leaking one.
                    _ = Dup2(saved, 2);
                    _ = Close(saved);
                }
            }

            return File.ReadAllText(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int target);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
