/*
 * Prepares a content folder with one sprite, starts an engine on it, and lets tests write scenes
 * there and step time by hand.
 */
using Shopwright.Platform;

namespace Shopwright.Tests.Core;

/// <summary>A throwaway content folder and an engine on it, for tests that build scenes in code or in small files.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld()
    {
        // The field initialiser of _folder has already run, though it stands further down.
        Root = _folder.Path;
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "sprites"));
        Directory.CreateDirectory(Path.Combine(Root, "sounds"));
        File.WriteAllText(Path.Combine(Root, "sprites", "box.svg"),
            "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"200\" height=\"100\" viewBox=\"0 0 200 100\"><rect width=\"200\" height=\"100\"/></svg>");
        // Adding this assembly to the engine's component assemblies offers it the components that
        // tests declare.
        Engine = new Engine(new EngineOptions
        {
            ContentRoot = Root,
            ComponentAssemblies = { typeof(TestWorld).Assembly },
        });
    }

    private readonly TempFolder _folder = new("scenes");

    public string Root { get; }
    public Engine Engine { get; }

    public void WriteScene(string name, string yaml) => File.WriteAllText(Path.Combine(Root, "scenes", name + ".yaml"), yaml);

    public Scene Empty(string name = "test") => Engine.NewEmptyScene(name);

    public void Frames(int n) { for (var i = 0; i < n; i++) Engine.Step(); }

    public void Dispose()
    {
        // The engine goes first, while the folder it was started on still exists.
        Engine.Dispose();
        _folder.Dispose();
    }
}
