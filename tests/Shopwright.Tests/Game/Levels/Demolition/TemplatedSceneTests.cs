using Shopwright.Platform;
using Shopwright.Tests.Core;
using Shopwright.Tests.TestKit;

namespace Shopwright.Tests.Demolition;

/// <summary>
/// "Sceen1" is written with templates and repeats; fixtures/Sceen1-written-out.yaml is the same scene with every
/// object written out in full, as it was before. Both must load to the same objects. A deliberate change to the
/// scene is made in both files.
/// </summary>
[Collection(DemolitionCollection.Name)]
public class TemplatedSceneTests
{
    private static List<(string Path, string Text)> Loaded(string contentRoot)
    {
        using var settings = new TempFolder("settings");
        using var engine = new Engine(new EngineOptions
        {
            ContentRoot = contentRoot,
            SettingsFolder = settings.Path,
            ComponentAssemblies = { typeof(GameBoot).Assembly },
        });
        engine.LoadSceneNow("Sceen1");
        return SceneDump.Of(engine);
    }

    [Fact]
    public void Sceen1_loads_to_the_same_objects_as_the_scene_written_out_in_full()
    {
        using var content = new TempFolder("written-out");
        File.Copy(Path.Combine(Repo.Root, "tests", "Shopwright.Tests", "Game", "Levels", "Demolition", "fixtures", "Sceen1-written-out.yaml"),
            Path.Combine(content.Folder("scenes"), "Sceen1.yaml"));
        Directory.CreateSymbolicLink(content.File("sprites"), Path.Combine(Repo.Content, "sprites"));
        Directory.CreateSymbolicLink(content.File("sounds"), Path.Combine(Repo.Content, "sounds"));

        var full = Loaded(content.Path);
        var templated = Loaded(Repo.Content);

        Assert.True(full.Count > 90, $"only {full.Count} objects in the written-out scene");
        Assert.Equal(full.Select(o => o.Path), templated.Select(o => o.Path));
        foreach (var (written, made) in full.Zip(templated)) Assert.Equal(written, made);
    }
}
