/*
 * Proves that the examples in the content README work by feeding them to the game. Each test cuts
 * its example out of the README text, writes it into a private copy of the shipped content and
 * starts a headless host on that copy through Load. Checks then look for the objects or singletons
 * the example should produce. Examples are picked by a piece of text they contain, so rewording
 * the README can make a test pick another block or none.
 */
using System.Text.RegularExpressions;

namespace Game.Tests;

/// <summary>The examples of content/README.md, taken from the file itself, load in a copy of the shipped content.</summary>
public sealed class ReadmeExampleTests : IDisposable
{
    /// <summary>
    /// Read once from the shipped folder, not from the copy, so files the tests write cannot change
    /// the examples.
    /// </summary>
    private static readonly string Readme = File.ReadAllText(Path.Combine(ContentCopy.Shipped, "README.md"));
    private readonly ContentCopy _content = new();
    private HeadlessHost? _host;

    private string Copy => _content.Root;

    public void Dispose()
    {
        // The host goes first because it runs on the files of the copy removed next.
        _host?.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Returns the text between json code fences. The lazy match ends a block at the next fence,
    /// Singleline lets it run across lines, and a plain line feed must follow the opening tag.
    /// </summary>
    private static string[] JsonBlocks() =>
        Regex.Matches(Readme, "```json\n(.*?)```", RegexOptions.Singleline).Select(m => m.Groups[1].Value).ToArray();

    /// <summary>
    /// Starts a host on the copy, loads the scene and steps two frames. It overwrites _host without
    /// disposing an earlier one, so a test calls it once, after its files are written.
    /// </summary>
    private Scene Load(string scene)
    {
        _host = new HeadlessHost(new HeadlessOptions { ContentRoot = Copy });
        var s = _host.Load(scene);
        _host.Step(2);
        return s;
    }

    [Fact]
    public void The_scene_example_loads()
    {
        var example = JsonBlocks().First(b => b.Contains("\"objects\""));
        File.WriteAllText(Path.Combine(Copy, "scenes", "ReadmeScene.json"), example);
        var scene = Load("ReadmeScene");
        Assert.NotNull(scene.Find("XP 1"));
    }

    [Fact]
    public void The_bound_operations_example_loads_on_objects_of_those_names()
    {
        var button = JsonBlocks().First(b => b.Contains("\"OnClick\""));
        // The README shows a single component, so it is set into a scene with the objects it
        // refers to. With two dollar signs, double braces insert the value and single ones remain
        // JSON.
        File.WriteAllText(Path.Combine(Copy, "scenes", "ReadmeButton.json"), $$"""
            { "objects": [
              { "name": "LevelManager", "components": [ { "type": "LevelManager" } ] },
              { "name": "Canvas", "children": [ { "name": "Popups", "components": [ { "type": "PopupManager" } ] } ] },
              { "name": "Button", "components": [ {{button}} ] } ] }
            """);
        Assert.NotNull(Load("ReadmeButton").Find("Button"));
    }

    [Fact]
    public void The_include_example_makes_a_playable_map()
    {
        // Takes the quoted value from the table row for include. Without a match the group is
        // empty, and the next line fails with that as the reason.
        var include = Regex.Match(Readme, @"\| `include` \|[^`]*`""([^""]+)""`").Groups[1].Value;
        Assert.NotEmpty(include);
        File.WriteAllText(Path.Combine(Copy, "maps", "ReadmeMap.tmj"), $$"""
            { "type": "map", "orientation": "orthogonal", "width": 40, "height": 20, "tilewidth": 32, "tileheight": 32,
              "properties": [ { "name": "include", "type": "string", "value": "{{include}}" } ], "tilesets": [], "layers": [] }
            """);
        Load("ReadmeMap");
        Assert.NotNull(PlayerMovement.Instance);
        Assert.NotNull(LevelManager.Instance);
    }

    [Fact]
    public void The_layers_example_is_a_settings_file_the_game_reads()
    {
        var layers = JsonBlocks().First(b => b.Contains("\"ignoreCollisions\""));
        // Keeps the copy's own settings so that finally can put them back, even when loading the
        // example fails.
        var mine = File.ReadAllText(Path.Combine(Copy, "layers.json"));
        File.WriteAllText(Path.Combine(Copy, "layers.json"), layers);
        try
        {
            File.WriteAllText(Path.Combine(Copy, "scenes", "ReadmeEmpty.json"), """{ "objects": [ { "name": "Thing", "tag": "Floor", "layer": "Pickup" } ] }""");
            Assert.NotNull(Load("ReadmeEmpty").Find("Thing"));
        }
        finally
        {
            File.WriteAllText(Path.Combine(Copy, "layers.json"), mine);
            // The file has to be restored before this point, because the new host reads it when it
            // starts.
            _host!.Dispose();
            _host = new HeadlessHost(new HeadlessOptions { ContentRoot = Copy }); // the shipped layers again for the tests after this one
        }
    }
}
