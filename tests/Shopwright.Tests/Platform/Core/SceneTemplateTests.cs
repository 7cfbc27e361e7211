/*
 * Loads small YAML scenes into a real engine and checks the objects that come out when a scene
 * leans on included templates, repeats, anchors and merge keys. A test writes its files under the
 * world's content root first and then loads the scene by name, because the engine reads them from
 * disk. Results are judged by comparing dumps of two loads, by reading single values, or by the
 * exact error text. xUnit builds a new instance, and so a new TestWorld and folder, for each test.
 */
using Shopwright.Platform;

namespace Shopwright.Tests.Core;

public sealed class SceneTemplateTests : IDisposable
{
    private readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Dumps whatever the engine holds straight after the load, as pairs of object path and text.
    /// Calling it again with the same name overwrites the scene file, so two results can be
    /// compared only through the returned lists.
    /// </summary>
    private List<(string Path, string Text)> Load(string name, string yaml)
    {
        _w.WriteScene(name, yaml);
        _w.Engine.LoadSceneNow(name);
        return SceneDump.Of(_w.Engine);
    }

    /// <summary>
    /// TestWorld makes the scenes folder but not its templates subfolder, so it is made here;
    /// creating a folder that exists does nothing, which lets a test rewrite a template file.
    /// </summary>
    private void WriteTemplates(string name, string yaml)
    {
        Directory.CreateDirectory(Path.Combine(_w.Root, "scenes", "templates"));
        File.WriteAllText(Path.Combine(_w.Root, "scenes", "templates", name + ".yaml"), yaml);
    }

    [Fact]
    public void A_scene_or_template_file_rewritten_between_loads_is_read_afresh_even_at_the_same_size_and_time()
    {
        WriteTemplates("kit", "templates:\n  Base: {rotation: 10}\n");
        var yaml = "include: kit\nobjects:\n  - name: AA\n    use: Base\n";
        var first = Load("again", yaml);
        Assert.Equal(first, Load("again", yaml)); // the same bytes: the same objects
        Assert.Equal(10f, _w.Engine.Find("AA").LocalRotation);

        // Other bytes of the same length, written back to the same time: the new names and values count.
        var scenePath = Path.Combine(_w.Root, "scenes", "again.yaml");
        var kitPath = Path.Combine(_w.Root, "scenes", "templates", "kit.yaml");
        // Both times must be read before the rewrites below, which change them.
        var (sceneTime, kitTime) = (File.GetLastWriteTimeUtc(scenePath), File.GetLastWriteTimeUtc(kitPath));
        WriteTemplates("kit", "templates:\n  Base: {rotation: 20}\n");
        // AA and BB are both two characters, as are 10 and 20 in the kit, so neither file changes
        // length.
        _w.WriteScene("again", yaml.Replace("AA", "BB"));
        File.SetLastWriteTimeUtc(scenePath, sceneTime);
        File.SetLastWriteTimeUtc(kitPath, kitTime);
        _w.Engine.LoadSceneNow("again");
        // The missing AA proves the scene file was read again; BB's 20 can come only from the
        // template, so it proves the same for the kit.
        Assert.Null(_w.Engine.TryFind("AA"));
        Assert.Equal(20f, _w.Engine.Find("BB").LocalRotation);
    }

    [Fact]
    public void Templates_repeats_anchors_and_merge_keys_load_to_the_objects_written_out_in_full()
    {
        WriteTemplates("kit", """
            templates:
              Base:
                active: false
                rotation: 10
            """);
        // Repeat 2 turns P{n} into P1 and P2, and the lists under `with` give the first copy
        // position [1, 0] and target P2. Entries of one component type pair up in order: the first
        // Holder keeps Count 1 and takes Text p1, the second keeps Count 2 and gains Flag, and
        // Camera is added. The inner repeat has its own n, so the outer one is passed down as
        // `outer`, giving dot2-1 and dot2-2 under P2. Keys written beside a merge win, so lamp2
        // has scale 3.
        var short_ = Load("short", """
            include: kit
            templates:
              Piece:
                use: Base
                sprite: {Sprite: box.svg, SortingOrder: 3}
                components:
                  - Holder: {Count: 1, Text: piece}
                  - Holder: {Count: 2}
                children:
                  - name: shine
                    sprite: box.svg
            objects:
              - name: P{n}
                repeat: 2
                use: Piece
                with:
                  pos: [[1, 0], [2, 0, 1]]
                  other: [P2, P1]
                position: "{pos}"
                sprite: {SortingOrder: 5}
                components:
                  - Holder: {Text: "p{n}", Target: {other}}
                  - Holder: {Flag: true}
                  - Camera
                children:
                  - name: dot{outer}-{n}
                    repeat: 2
                    with: {outer: ["{n}", "{n}"]}
              - &lamp
                name: lamp
                scale: 2
                sprite: box.svg
                components: [{Holder: {Numbers: [1, 2]}}]
              - name: lamp2
                <<: *lamp
                scale: 3
                text: hi
            """);
        // The template's child `shine` comes before the object's own dots, and SortingOrder 5
        // replaces 3 while the sprite file stays.
        var full = Load("full", """
            objects:
              - name: P1
                active: false
                rotation: 10
                sprite: {Sprite: box.svg, SortingOrder: 5}
                components:
                  - Holder: {Count: 1, Text: p1, Target: P2}
                  - Holder: {Count: 2, Flag: true}
                  - Camera
                position: [1, 0]
                children:
                  - name: shine
                    sprite: box.svg
                  - name: dot1-1
                  - name: dot1-2
              - name: P2
                active: false
                rotation: 10
                sprite: {Sprite: box.svg, SortingOrder: 5}
                components:
                  - Holder: {Count: 1, Text: p2, Target: P1}
                  - Holder: {Count: 2, Flag: true}
                  - Camera
                position: [2, 0, 1]
                children:
                  - name: shine
                    sprite: box.svg
                  - name: dot2-1
                  - name: dot2-2
              - name: lamp
                scale: 2
                sprite: box.svg
                components: [{Holder: {Numbers: [1, 2]}}]
              - name: lamp2
                scale: 3
                sprite: box.svg
                components: [{Holder: {Numbers: [1, 2]}}]
                text: hi
            """);
        // Paths are compared first because Zip stops at the shorter list and would let missing or
        // extra objects pass.
        Assert.Equal(full.Select(e => e.Path), short_.Select(e => e.Path));
        foreach (var (a, b) in full.Zip(short_)) Assert.Equal(a, b);
    }

    [Fact]
    public void A_fault_in_an_included_template_names_its_own_line_and_the_object_made_from_it()
    {
        WriteTemplates("kit", "templates:\n  Cone:\n    components:\n      - Holder: {Count: many}\n");
        _w.WriteScene("s", "include: [kit]\nobjects:\n  - name: a\n  - name: cone\n    use: Cone\n");
        var e = Assert.Throws<SceneFileException>(() => _w.Engine.LoadSceneNow("s"));
        Assert.Equal("kit.yaml:4: 'many' is not a valid Int32 ('cone' at s.yaml:4 is made from template 'Cone' at kit.yaml:2)", e.Message);
    }
}
