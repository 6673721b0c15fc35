/*
 * Finds the repository's content folder by climbing from the running binaries' directory to the
 * first ancestor that holds the solution file, and throws if none does.
 */
namespace Game.Tests.Moves;

internal static class MoveKit
{
    public static string Content
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "BandanaTrail.slnx")))
                    return Path.Combine(dir.FullName, "content");
            throw new DirectoryNotFoundException("repository root not found");
        }
    }
}
