using Engine;
using ICSharpCode.SharpZipLib.Zip;

namespace Framework.Utilities;

/// <summary>Packs a file or a folder tree into a zip archive and unpacks one, with an optional password.</summary>
public static class ZipUtility
{
    /// <summary>Compression level of every archive written afterwards.</summary>
    public static int ZipLevel = 6;

    private const int CopyBufferSize = 1024;

    /// <summary>Zips a folder tree or a single file; false when the path is neither.</summary>
    public static bool Zip(string file2Zip, string outPath, string password = "")
    {
        if (Directory.Exists(file2Zip)) return ZipDirectory(file2Zip, outPath, password);
        if (File.Exists(file2Zip)) return ZipFile(file2Zip, outPath, password);
        return false;
    }

    /// <summary>
    /// Zips every file below <paramref name="folder"/> under its relative path ("sub/file"). Empty folders
    /// give no entries. A failure to create the output file is raised; any other failure gives false.
    /// </summary>
    public static bool ZipDirectory(string folder, string outPath, string password = "")
    {
        if (!Directory.Exists(folder)) return false;
        using var output = File.Create(outPath);
        using var zip = new ZipOutputStream(output);
        zip.SetLevel(ZipLevel);
        if (!string.IsNullOrEmpty(password)) zip.Password = password;
        var prefix = ToSlashes(Path.GetFullPath(folder));
        if (!prefix.EndsWith('/')) prefix += "/";
        var result = ZipFolder(zip, Path.GetFullPath(folder), prefix);
        zip.Finish();
        return result;
    }

    /// <summary>Zips one file as one entry named by the file's name alone.</summary>
    public static bool ZipFile(string file2Zip, string outPath, string password = "")
    {
        try
        {
            using var input = File.OpenRead(file2Zip);
            using var output = File.Create(outPath);
            using var zip = new ZipOutputStream(output);
            zip.SetLevel(ZipLevel);
            if (!string.IsNullOrEmpty(password)) zip.Password = password;
            zip.PutNextEntry(new ZipEntry(Path.GetFileName(file2Zip)) { Size = input.Length });
            input.CopyTo(zip);
            zip.Finish();
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Unpacks an archive into <paramref name="outDir"/>. An entry that would land outside it refuses the
    /// archive (false); so do a bad archive and a wrong password. Files written before a failure stay.
    /// </summary>
    public static bool UnZip(string file2UnZip, string outDir, string password = "")
    {
        if (!File.Exists(file2UnZip)) return false;
        try
        {
            Directory.CreateDirectory(outDir);
            var root = Path.GetFullPath(outDir);
            if (!Path.EndsInDirectorySeparator(root)) root += Path.DirectorySeparatorChar;
            var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

            using var zip = new ZipInputStream(File.OpenRead(file2UnZip));
            if (!string.IsNullOrEmpty(password)) zip.Password = password;
            var buffer = new byte[CopyBufferSize];
            while (zip.GetNextEntry() is { } entry)
            {
                if (string.IsNullOrEmpty(entry.Name)) continue;
                var target = ToSlashes(Path.Combine(outDir, entry.Name));
                var full = Path.GetFullPath(target);
                if (!full.StartsWith(root, comparison)) return false;
                if (target.EndsWith('/'))
                {
                    Directory.CreateDirectory(full);
                    continue;
                }
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                using var file = File.Create(full);
                int read;
                while ((read = zip.Read(buffer, 0, buffer.Length)) > 0) file.Write(buffer, 0, read);
            }
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static bool ZipFolder(ZipOutputStream zip, string folder, string prefix)
    {
        try
        {
            foreach (var file in Directory.GetFiles(folder))
            {
                var path = ToSlashes(file);
                // Only the leading folder path goes: the same text deeper in the path is part of the name.
                var name = path.StartsWith(prefix, StringComparison.Ordinal) ? path[prefix.Length..] : path;
                var content = File.ReadAllBytes(file);
                Log.Info(name);
                zip.PutNextEntry(new ZipEntry(name) { Size = content.Length });
                zip.Write(content, 0, content.Length);
                zip.Flush();
            }
            foreach (var sub in Directory.GetDirectories(folder))
            {
                if (!ZipFolder(zip, sub, prefix)) return false;
            }
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static string ToSlashes(string path) => path.Replace('\\', '/');
}
