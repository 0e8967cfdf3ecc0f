/*
 * Keeps unfinished bytes away from the target path: the owner writes to Stream, then ends with
 * CommitAsync, or with Discard when writing fails.
 */
using System;
using System.IO;
using Platform.Engine.Logging;
using SysTask = System.Threading.Tasks.Task;

namespace Vantor.Utils;

public partial class Download
{
    /// <summary>A file written under a temporary name beside its target and moved over the target when complete.</summary>
    private sealed class PartialFile
    {
        private readonly string _path;
        private readonly string _temp;

        public PartialFile(string path, int bufferSize)
        {
            _path = path;
            // The random part keeps two saves to one path off the same temporary file.
            _temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
            Stream = new FileStream(_temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize, useAsync: true);
        }

        public FileStream Stream { get; }

        public async SysTask CommitAsync()
        {
            try
            {
                // Closing first writes out buffered bytes and releases the unshared handle, which
                // could otherwise block the move.
                await Stream.DisposeAsync();
                File.Move(_temp, _path, overwrite: true);
            }
            catch
            {
                Discard();
                throw;
            }
        }

        public void Discard()
        {
            // I/O and access errors here are only logged, so they do not replace the failure that
            // led to the discard.
            try
            {
                Stream.Dispose();
                File.Delete(_temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not remove the partial file {_temp}: {e.Message}");
            }
        }
    }
}
