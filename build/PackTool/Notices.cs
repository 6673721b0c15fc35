using System.Text;
using System.Text.Json;
using System.Xml.Linq;

namespace PackTool;

/// <summary>
/// The licences of what a build ships: our hand-written notices (fonts, native libraries, the runtime), then
/// every package the restore resolved for the runtime, with its licence as its package states it.
/// </summary>
internal static class Notices
{
    public static void Write(string assetsPath, string rid, string extraPath, string outFile)
    {
        using var assets = JsonDocument.Parse(File.ReadAllText(assetsPath));
        var root = assets.RootElement;
        var packageFolder = root.GetProperty("packageFolders").EnumerateObject().First().Name;
        // The runtime's own graph when the last restore was for it, else the portable one (same packages).
        var targets = root.GetProperty("targets").EnumerateObject().ToList();
        // JsonProperty is a struct, so a failed search gives a default value of kind Undefined,
        // not null; that is why the checks below test for Object.
        var target = targets.FirstOrDefault(t => t.Name.EndsWith("/" + rid, StringComparison.Ordinal));
        if (target.Value.ValueKind != JsonValueKind.Object) target = targets.FirstOrDefault(t => !t.Name.Contains('/'));
        if (target.Value.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{assetsPath} has no target for {rid}: restore first");
        var libraries = root.GetProperty("libraries");

        var text = new StringBuilder(File.ReadAllText(extraPath).TrimEnd()).Append("\n\n## Packages\n\n");
        var files = new StringBuilder();
        foreach (var package in target.Value.EnumerateObject().OrderBy(p => p.Name, StringComparer.OrdinalIgnoreCase))
        {
            // Project references also appear in the graph but have no package folder to read.
            if (package.Value.GetProperty("type").GetString() != "package") continue;
            if (!libraries.TryGetProperty(package.Name, out var library)) continue;
            var dir = Path.Combine(packageFolder, library.GetProperty("path").GetString()!);
            var nuspec = Directory.EnumerateFiles(dir, "*.nuspec").FirstOrDefault();
            if (nuspec is null) continue;
            // Elements are matched by local name because the nuspec's XML namespace differs
            // between schema versions.
            var meta = XDocument.Load(nuspec).Root!.Elements().First(e => e.Name.LocalName == "metadata");
            string? Field(string name) => meta.Elements().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim();
            var license = meta.Elements().FirstOrDefault(e => e.Name.LocalName == "license");
            // The element's type says how to read its value: "file" makes it a path inside the
            // package, "expression" a licence expression to print as it is.
            var licenseFile = license?.Attribute("type")?.Value == "file" ? license.Value.Trim() : null;
            var licenseText = license?.Attribute("type")?.Value == "expression" ? license.Value.Trim()
                : licenseFile is not null ? "licence text below"
                : "no licence named in the package; see its project page";
            // Graph keys join name and version with a slash, so "Foo/1.2.3" is listed as "Foo
            // 1.2.3".
            text.Append($"- {package.Name.Replace('/', ' ')} — {licenseText}");
            if (Field("copyright") is { Length: > 0 } copyright) text.Append($" — {copyright}");
            if (Field("projectUrl") is { Length: > 0 } url) text.Append($" — {url}");
            text.Append('\n');

            // Looks only at the package's top folder and ignores case, so both LICENSE.txt and
            // license.md match. A file named by the nuspec is added below, wherever it lies in the
            // package.
            var licenseFiles = Directory.EnumerateFiles(dir)
                .Where(f => Path.GetFileName(f).StartsWith("LICENSE", StringComparison.OrdinalIgnoreCase));
            if (licenseFile is not null && File.Exists(Path.Combine(dir, licenseFile)))
                licenseFiles = licenseFiles.Append(Path.GetFullPath(Path.Combine(dir, licenseFile)));
            // The nuspec's file may also have matched by name; Distinct compares path strings, so
            // it is printed once when both spell the path alike.
            foreach (var file in licenseFiles.Distinct().Order(StringComparer.Ordinal))
                files.Append($"\n### {package.Name} — {Path.GetFileName(file)}\n\n```\n{File.ReadAllText(file).Trim()}\n```\n");
        }
        if (files.Length > 0) text.Append("\n## Licence files shipped with the packages\n").Append(files);
        File.WriteAllText(outFile, text.ToString());
        Console.WriteLine($"notices: {outFile}");
    }
}
