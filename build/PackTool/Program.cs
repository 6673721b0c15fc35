/*
 * Picks a packaging job from the arguments and turns its outcome into an exit code: 0 when done, 1
 * for a file or data error reported in one line, 2 for wrong usage.
 */
using PackTool;

// build/package.sh calls these; each prints what it wrote.
try
{
    switch (args)
    {
        // List patterns match the exact number of arguments, so a missing or extra one ends in the
        // usage text.
        case ["icons", var svg, var outDir]:
            Icons.Write(svg, outDir);
            return 0;
        case ["notices", var assets, var rid, var extra, var outFile]:
            Notices.Write(assets, rid, extra, outFile);
            return 0;
        case ["targz", var dir, var outFile]:
            Archives.TarGz(dir, outFile);
            return 0;
        case ["zip", var dir, var outFile]:
            Archives.Zip(dir, outFile);
            return 0;
        default:
            Console.Error.WriteLine("""
                usage: PackTool icons SVG OUTDIR
                       PackTool notices PROJECT_ASSETS_JSON RID EXTRA_NOTICES_MD OUTFILE
                       PackTool targz DIR OUT.tar.gz
                       PackTool zip DIR OUT.zip
                """);
            return 2;
    }
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine($"PackTool: {e.Message}");
    return 1;
}
