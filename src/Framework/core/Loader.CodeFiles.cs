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
    /// the code folder), checked against its digest in the manifest before anything uses it: the downloaded
    /// copy when there is one and it matches (an interrupted install or a tampered file does not), else the
    /// shipped copy, which must match too. Decrypted under the Stream model. Its read starts at once; each
    /// time <see cref="Wait"/> is null, <see cref="Check"/> takes the copy read.
    /// </summary>
    private sealed class CodeFileRead
    {
        private readonly string _name;
        private readonly CodeFileKind _kind;
        private readonly string? _digest;
        private readonly string _file;
        private readonly string _persistent;
        private readonly string _shipped;
        private FileRead? _read;

        public CodeFileRead(BundleManifest manifest, string name, string file, CodeFileKind kind)
        {
            _name = name;
            _kind = kind;
            _file = file;
            _digest = (manifest.CodeRes ?? []).Find(c => c != null && c.DllName == file)?.MD5;
            var relative = PathUtility.PlatformFolder + "/" + ResourceConfig.PatchCodeFolder + "/" + file;
            _persistent = Path.Combine(PathUtility.LocalDataPath, relative);
            _shipped = Path.Combine(App.StreamingAssetsPath, relative);
            // Without a digest nothing is read: the error is logged when the file's turn comes.
            if (!string.IsNullOrEmpty(_digest)) _read = new FileRead(File.Exists(_persistent) ? _persistent : _shipped, digest: true);
        }

        /// <summary>The read still under way, or null.</summary>
        public AsyncOp? Wait => _read?.Wait;

        /// <summary>The checked (and decrypted) bytes; null after the error was logged.</summary>
        public byte[]? Bytes { get; private set; }

        /// <summary>
        /// Takes the copy read: true once the file is finished with (<see cref="Bytes"/>, or null after
        /// logging why not); false when a downloaded copy did not match and the shipped one is now read.
        /// </summary>
        public bool Check()
        {
            if (_read == null)
            {
                Log.Error(_kind + " File [" + _name + "] has no digest in the manifest's CodeRes: " + _file);
                return true;
            }
            var read = _read;
            read.End();
            if (read.Bytes == null)
            {
                Log.Error("Read " + _kind + " File [" + _name + "] Error: " + read.Error + ", path : " + read.Path);
                return true;
            }
            if (!string.Equals(read.MD5, _digest, StringComparison.OrdinalIgnoreCase))
            {
                if (read.Path != _persistent)
                {
                    Log.Error(_kind + " File [" + _name + "] does not match the manifest, path : " + read.Path);
                    return true;
                }
                Log.Warning(_kind + " File [" + _name + "] does not match the manifest, the shipped copy is used, path : " + _persistent);
                _read = new FileRead(_shipped, digest: true);
                return false;
            }
            var security = Env.Instance.SecurityStream;
            Bytes = security == null ? read.Bytes : Decrypt(security, read.Bytes, _name);
            return true;
        }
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
