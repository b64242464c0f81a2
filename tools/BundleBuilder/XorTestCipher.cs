using System.Security.Cryptography;
using System.Text;
using Framework.ResourceMananger;

namespace BundleBuilder;

/// <summary>
/// The test cipher of the Stream storage model: each byte XORed with an MD5-counter key stream. It only
/// makes enciphered fixtures; it protects nothing. The resource settings name it as the decryptor class.
/// </summary>
public sealed class XorTestCipher : ISecurityStream
{
    /// <summary>The key (a setting, so fixtures can vary it); the default is what the tool and the tests use.</summary>
    public static string Key { get; set; } = "bundle-test-key";

    public byte[] Encrypt(string path) => Apply(File.ReadAllBytes(path));

    public Stream Decrypt(string path) => new MemoryStream(Apply(File.ReadAllBytes(path)), writable: false);

    public Stream Decrypt(byte[] data) => new MemoryStream(Apply((byte[])data.Clone()), writable: false);

    /// <summary>Enciphers or deciphers in place (the same operation) and returns the array.</summary>
    public static byte[] Apply(byte[] bytes)
    {
        var seed = Encoding.UTF8.GetBytes(Key);
        var block = new byte[seed.Length + 8];
        seed.CopyTo(block, 0);
        Span<byte> stream = stackalloc byte[16];
        for (long i = 0; i < bytes.Length; i++)
        {
            if (i % 16 == 0)
            {
                BitConverter.TryWriteBytes(block.AsSpan(seed.Length), i / 16);
                MD5.HashData(block, stream);
            }
            bytes[i] ^= stream[(int)(i % 16)];
        }
        return bytes;
    }
}
