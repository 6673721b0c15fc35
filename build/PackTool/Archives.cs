/*
 * Packs a folder as .tar.gz or .zip with the folder's own name at the top, then prints the
 * archive's size. The tar route leaves the file modes to the framework, while the zip route adds
 * entries one by one and sets their modes through UnixAttributes.
 */
using System.Formats.Tar;
using System.IO.Compression;

namespace PackTool;

/// <summary>Packs a folder under its own name, keeping each file's run bit (a player's unpacked game must start).</summary>
internal static class Archives
{
    public static void TarGz(string dir, string outFile)
    {
        // The streams must close before the size is read, because gzip writes its last bytes on
        // disposal.
        using (var file = File.Create(outFile))
        using (var gzip = new GZipStream(file, CompressionLevel.Optimal))
            TarFile.CreateFromDirectory(dir, gzip, includeBaseDirectory: true);
        Console.WriteLine($"archive: {outFile} ({new FileInfo(outFile).Length / 1048576.0:F1} MB)");
    }

    public static void Zip(string dir, string outFile)
    {
        var root = new DirectoryInfo(dir);
        // Create mode refuses an existing file, so an earlier archive goes first; deleting a
        // missing file does nothing.
        File.Delete(outFile);
        using (var zip = ZipFile.Open(outFile, ZipArchiveMode.Create))
        {
            // Sorting fixes the entry order whatever the file system returns, and puts a folder
            // before its contents.
            foreach (var path in Directory.EnumerateFileSystemEntries(root.FullName, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var name = root.Name + "/" + Path.GetRelativePath(root.FullName, path).Replace('\\', '/');
                if (Directory.Exists(path))
                {
                    // The trailing slash marks a folder entry, which also keeps empty folders.
                    var folder = zip.CreateEntry(name + "/");
                    folder.ExternalAttributes = UnixAttributes(path, directory: true);
                    continue;
                }
                var entry = zip.CreateEntryFromFile(path, name, CompressionLevel.Optimal);
                entry.ExternalAttributes = UnixAttributes(path, directory: false);
            }
        }
        Console.WriteLine($"archive: {outFile} ({new FileInfo(outFile).Length / 1048576.0:F1} MB)");
    }

    // Unix unpackers read the mode from the high 16 bits; the type bits tell a folder from a file.
    private static int UnixAttributes(string path, bool directory)
    {
        var mode = OperatingSystem.IsWindows()
            ? (directory ? UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute : UnixFileMode.UserRead | UnixFileMode.UserWrite)
            : File.GetUnixFileMode(path);
        var type = directory ? 0x4000 : 0x8000;
        // A file with mode 755 (0x1ED) gives 0x81ED in the high half; 0x10 is the DOS folder flag.
        return (type | (int)mode) << 16 | (directory ? 0x10 : 0);
    }
}
