using System.Collections;
using System.Security.Cryptography;
using Engine;
using Framework.ResourceMananger;
using Framework.Utilities;

namespace Framework.Core;

public sealed partial class Loader
{
    private enum CodeFileKind
    {
        Dll,
        Pdb,
    }

    /// <summary>
    /// One code or symbol file of a module (its name was checked when the manifest was read: it stays inside
    /// the code folder), checked against its digest in the manifest before anything uses it: the downloaded copy when there is one and it matches (an interrupted install or a tampered file
    /// does not), else the shipped copy, which must match too. Decrypted under the Stream model. Logs one
    /// error and leaves <see cref="Bytes"/> null when there is no usable copy.
    /// </summary>
    private sealed class CodeFileRead(BundleManifest manifest, string name, string file, CodeFileKind kind)
    {
        public byte[]? Bytes { get; private set; }

        public IEnumerator Run()
        {
            var digest = (manifest.CodeRes ?? []).Find(c => c != null && c.DllName == file)?.MD5;
            if (string.IsNullOrEmpty(digest))
            {
                Log.Error(kind + " File [" + name + "] has no digest in the manifest's CodeRes: " + file);
                yield break;
            }
            var relative = PathUtility.PlatformFolder + "/" + ResourceConfig.PatchCodeFolder + "/" + file;
            var persistent = Path.Combine(PathUtility.LocalDataPath, relative);
            var shipped = Path.Combine(App.StreamingAssetsPath, relative);
            bool downloaded = File.Exists(persistent);

            var read = new FileRead(downloaded ? persistent : shipped);
            yield return read.Run();
            if (!Readable(read)) yield break;
            if (!Matches(read.Bytes!, digest))
            {
                if (!downloaded)
                {
                    Log.Error(kind + " File [" + name + "] does not match the manifest, path : " + read.Path);
                    yield break;
                }
                Log.Warning(kind + " File [" + name + "] does not match the manifest, the shipped copy is used, path : " + persistent);
                read = new FileRead(shipped);
                yield return read.Run();
                if (!Readable(read)) yield break;
                if (!Matches(read.Bytes!, digest))
                {
                    Log.Error(kind + " File [" + name + "] does not match the manifest, path : " + shipped);
                    yield break;
                }
            }
            var security = Env.Instance.SecurityStream;
            Bytes = security == null ? read.Bytes : Decrypt(security, read.Bytes!, name);
        }

        private bool Readable(FileRead read)
        {
            if (read.Bytes != null) return true;
            Log.Error("Read " + kind + " File [" + name + "] Error: " + read.Error + ", path : " + read.Path);
            return false;
        }

        private static bool Matches(byte[] bytes, string digest) =>
            string.Equals(Convert.ToHexStringLower(MD5.HashData(bytes)), digest, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The plain bytes of an enciphered file: exactly as many as the stream's end position says, however
    /// many reads that takes; a stream that ends early is an error. The stream is disposed.
    /// </summary>
    private static byte[]? Decrypt(ISecurityStream security, byte[] data, string name)
    {
        var error = "Decrypt file[" + name + "] error.";
        try
        {
            using var stream = security.Decrypt(data);
            if (stream == null)
            {
                Log.Error(error);
                return null;
            }
            long length = stream.Seek(0, SeekOrigin.End);
            stream.Seek(0, SeekOrigin.Begin);
            if (length < 0 || length > Array.MaxLength)
            {
                Log.Error(error);
                return null;
            }
            var plain = new byte[length];
            stream.ReadExactly(plain);
            return plain;
        }
        catch (EndOfStreamException)
        {
            Log.Error(error);
            return null;
        }
        catch (Exception e)
        {
            // The game's decryptor may fail in any way; it fails this start-up, not the frame.
            Log.Error(error + " " + e.Message);
            return null;
        }
    }
}
