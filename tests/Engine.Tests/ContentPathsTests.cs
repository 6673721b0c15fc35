/*
 * Builds small folder trees under a unique temporary root and checks that ContentPaths.Find, given
 * the program's folder, returns the full path of the content folder, be it inside that folder,
 * further up or in a neighbouring one.
 */
using BandanaTrail.Engine.Content;
using Xunit;

namespace Engine.Tests;

public class ContentPathsTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "bandana-content-paths-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Make(string relative)
    {
        var dir = Path.Combine(_root, relative);
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Theory]
    [InlineData("game", "game/content")]                                                      // unpacked build: content beside the program
    [InlineData("repo/src/Desktop/bin/Release/net10.0", "repo/content")]                      // run from the repository
    [InlineData("Bandana Trail.app/Contents/MacOS", "Bandana Trail.app/Contents/Resources/content")] // macOS bundle
    public void The_content_folder_is_found_from_where_the_program_sits(string program, string content)
    {
        var start = Make(program);
        // The maps subfolder is what lets the folder count as content; an empty content folder
        // would not do.
        Make(Path.Combine(content, "maps"));

        Assert.Equal(Path.GetFullPath(Path.Combine(_root, content)), ContentPaths.Find([start]));
    }

    [Fact]
    public void A_folder_named_content_without_maps_or_scenes_is_passed_over()
    {
        var start = Make("repo/tool");
        // This nearer candidate holds only notes, so the search must go on upwards to
        // repo/content, which has scenes.
        Make("repo/tool/content/notes");
        Make("repo/content/scenes");

        Assert.Equal(Path.GetFullPath(Path.Combine(_root, "repo/content")), ContentPaths.Find([start]));
    }
}
