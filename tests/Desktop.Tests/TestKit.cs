/*
 * Gives the desktop tests a typed way to add components and a temporary folder that lasts as long
 * as its owner.
 */
namespace BandanaTrail.Desktop.Tests;

internal static class TestKit
{
    /// <summary>Adds a component with its values set, typed.</summary>
    public static T Add<T>(this SceneObject o, T component) where T : Component => (T)o.AddComponent(component);

    /// <summary>A fresh folder under the temp directory, removed by Dispose.</summary>
    public sealed class TempDir : IDisposable
    {
        /// <summary>
        /// Path is already set here, because property initialisers run before the constructor body.
        /// </summary>
        public TempDir() => Directory.CreateDirectory(Path);

        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bt-desktop-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// Creates missing subfolders, so relative may be a nested path such as
        /// content/scenes/Broken.json.
        /// </summary>
        public string File(string relative, string text)
        {
            var p = System.IO.Path.Combine(Path, relative);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(p)!);
            System.IO.File.WriteAllText(p, text);
            return p;
        }

        public void Dispose()
        {
            // A folder that cannot be deleted, for instance because a file is still open, is left
            // behind and does not fail the test.
            try
            {
                Directory.Delete(Path, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
