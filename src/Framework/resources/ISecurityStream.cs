namespace Framework.ResourceMananger;

/// <summary>
/// The decryptor of enciphered bundle and code files, supplied by the game and created by class name with
/// its constructor without arguments. Called on the main thread.
/// </summary>
public interface ISecurityStream
{
    /// <summary>The enciphered form of the file at <paramref name="path"/> (build side only).</summary>
    byte[] Encrypt(string path);

    /// <summary>
    /// The plain content of the enciphered file at <paramref name="path"/>: readable until the engine's
    /// bundle load completes; the caller does not close it.
    /// </summary>
    Stream Decrypt(string path);

    /// <summary>The plain content of enciphered bytes, as a seekable stream whose length is the plain length.</summary>
    Stream Decrypt(byte[] data);
}
