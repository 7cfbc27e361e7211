/*
 * Checks what scene files load to, how broken ones are refused, and what becomes of the running
 * scene. Each test writes YAML into its TestWorld's content folder and loads it in one of two
 * ways: LoadSceneNow loads at once and throws on a bad file, while LoadScene leaves the change to
 * the next Step and reports failure as an error event in the engine's trace. Holder gives the
 * files fields of many types to fill and a method for buttons to call, and the reading-ahead tests
 * share PlayAndReadAhead.
 */
using System.Numerics;
using Shopwright.Platform;

namespace Shopwright.Tests.Core;

/// <summary>
/// Scene files name this component and its public fields directly, so renaming any of them breaks
/// the YAML in the tests. Poke raises Count, which lets a test see that a binding really ran.
/// </summary>
public sealed class Holder : Component
{
    public SceneObject? Target;
    public List<SceneObject> Many = new();
    public List<Vector3> Points = new();
    public List<float> Numbers = new();
    public Camera? Cam;
    public int Count;
    public bool Flag;
    public string Text = "";
    public void Poke() => Count++;
}

/// <summary>
/// Asks for an object that its scene does not have, to bring out the engine's message about a
/// missing one.
/// </summary>
public sealed class LooksForTheCamera : Component
{
    protected override void Start() => Find("Main Camera");
}

public sealed class SceneFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case starts with its
    /// own world and content folder.
    /// </summary>
    private readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_scene_file_makes_objects_transforms_fields_references_and_bindings()
    {
        // The raw string drops the indentation of its closing quotes, so the YAML itself starts at
        // column 0.
        _w.WriteScene("s", """
            clear: "#102030"
            objects:
              - name: Main Camera
                position: [0, 0, -10]
                components: [Camera]
              - name: Director
                components:
                  - Holder:
                      Target: Canvas/Btn
                      Many: [a, b]
                      Points: [[0, 0, 0], [1.5, -2]]
                      Numbers: [0, -4.8, 4.16]
                      Cam: Main Camera
                      Flag: true
                      Text: " Kandi Cement"
              - name: a
                position: [1, 2, 3]
                rotation: 45
                scale: 2
                sprite: {Sprite: box.svg, SortingOrder: 7, Color: "#ff000080"}
              - name: b
                active: false
              - name: Canvas
                components: [Canvas]
                children:
                  - name: Btn
                    sprite: box.svg
                    components:
                      - Button: {Click: [{target: Director, call: Holder.Poke}]}
            """);
        _w.Engine.LoadSceneNow("s");
        var e = _w.Engine;
        var h = e.Find("Director").Require<Holder>();
        // The file gives the path Canvas/Btn and the test looks the object up by its bare name;
        // both must lead to the same object.
        Assert.Same(e.Find("Btn"), h.Target);
        Assert.Equal(new[] { "a", "b" }, h.Many.Select(o => o.Name));
        // The point is written with two numbers, [1.5, -2], and its z becomes 0.
        Assert.Equal(new Vector3(1.5f, -2, 0), h.Points[1]);
        Assert.Equal(-4.8f, h.Numbers[1]);
        // A field of a component type is filled from the name of the object that carries the
        // component.
        Assert.Same(e.Find("Main Camera").GetComponent<Camera>(), h.Cam);
        Assert.True(h.Flag);
        Assert.Equal(" Kandi Cement", h.Text);

        var a = e.Find("a");
        Assert.Equal(new Vector3(1, 2, 3), a.LocalPosition);
        // A single number scales x and y only, so 2 gives (2, 2, 1).
        Assert.Equal(new Vector3(2, 2, 1), a.LocalScale);
        var sprite = a.Require<SpriteRenderer>();
        Assert.Equal(7, sprite.SortingOrder);
        // The last two digits of "#ff000080" are the alpha: 0x80 is 128, and 128 / 255 is about
        // 0.502, equal to 0.5 at two decimals.
        Assert.Equal(0.5f, sprite.Color.W, 2);
        // TryFind passes over the inactive object, although the Many list above did get a
        // reference to it.
        Assert.Null(e.TryFind("b"));

        // Btn has no position, so it sits at the canvas origin. Press and release each get a frame
        // of their own, and together they make one click that takes Count from 0 to 1.
        var screen = e.Screen.FromCanvas(Vector2.Zero);
        e.Input.MoveTo(screen);
        e.Input.Press();
        e.Step();
        e.Input.Release();
        e.Step();
        Assert.Equal(1, h.Count);
    }

    public static TheoryData<string, int, string> BrokenFiles => new()
    {
        { "objects:\n  - name: a\n    position: [1, 2\n", 3, "not valid YAML: the '[' here is never closed" },
        { "objects:\n  - name: a\n    components: [Nonsense]\n", 3, "unknown component 'Nonsense'" },
        { "objects:\n  - name: a\n    components:\n      - Holder: {Cout: 3}\n", 4, "Holder has no field 'Cout'" },
        { "objects:\n  - name: a\n    components:\n      - Holder: {Count: three}\n", 4, "'three' is not a valid Int32" },
        { "objects:\n  - name: a\n    components:\n      - Holder: {Target: ghost}\n", 4, "no object 'ghost'" },
        { "objects:\n  - name: a\n  - name: a\n  - name: b\n    components:\n      - Holder: {Target: a}\n", 6, "more than one object is named 'a'" },
        { "objects:\n  - name: a\n    components:\n      - Button: {Click: [{target: a, call: Holder.Poke}]}\n", 4, "'a' has no component Holder" },
        { "objects:\n  - name: a\n    components:\n      - Holder\n      - Button: {Click: [{target: a, call: Holder.Pock}]}\n", 5, "Holder has no method 'Pock'" },
        { "objects:\n  - name: a\n    sprite: nowhere.svg\n", 3, "sprite 'nowhere.svg'" },
        { "objects:\n  - name: a\n    components:\n      - ParticleSystem: {Sprites: [box.svg,\n          gone.svg]}\n", 5, "sprite 'gone.svg'" },
        { "objects:\n  - name: a\n    components:\n      - Animator:\n          Clips: [{Name: x, Tracks: [{Property: sprite, Sprites: [gone.svg]}]}]\n", 5, "sprite 'gone.svg'" },
        { "objects:\n  - name: a\n    colour: red\n", 3, "unknown key 'colour'" },
        // Files that once crashed, hung or ate memory.
        { "scene: bad\n[clear: \"#cdeeff\"\nobjects:\n  - name: a\n", 2, "the '[' here is never closed" },
        { "objects:\n  - &a {name: X, children: [*a]}\n", 2, "the alias *a is inside the value it names" },
        { "objects: " + new string('[', 20_000) + new string(']', 20_000) + "\n", 1, "nest more than 64 levels" },
        { "objects:\n  - " + string.Concat(Enumerable.Repeat("{name: a, children: [", 20_000)) + new string(']', 20_000) + "\n", 2, "nest more than 64 levels" },
        { "a0: &a0 [x, x]\n" + string.Concat(Enumerable.Range(1, 30).Select(i => $"a{i}: &a{i} [*a{i - 1}, *a{i - 1}]\n")) + "objects: []\n", 17, "makes more than 400000 values" },
        // A small file whose template, used by objects made through aliases, would be read 20 million times.
        { "templates:\n  U: {position: &p [1, 2, 3]}\n  T:\n    components: [{Holder: {Points: [" + string.Join(", ", Enumerable.Repeat("*p", 1000)) + "]}}]\n"
          + "objects:\n  - &o0 {name: a, use: T}\n"
          + string.Concat(Enumerable.Range(1, 5).Select(i => $"  - &o{i} {{name: b{i}, children: [{string.Join(", ", Enumerable.Repeat($"*o{i - 1}", 8))}]}}\n")),
          2, "the scene's objects hold more than 1000000 values" },
        { "objects:\n  - name: a\n    rotation: NaN\n", 3, "'NaN' is not a finite number" },
        { "objects:\n  - name: a\n    position: [1, -1e39]\n", 3, "'-1e39' is not a finite number" },
        { "objects:\n  - name: a\n---\nobjects: []\n", 3, "one YAML document" },
        { "objects:\n  - name: a\n  - *a\n", 3, "no anchor &a" },
        { "objects:\n  - &a {name: a}\n  - *a\n", 3, "a second object 'a' made from the same lines" },
        { "objects:\n\t- name: a\n", 2, "a tab in the indentation" },
        { "objects:\n  - name: a\n    name: b\n", 3, "the key 'name' is written twice" },
        // Templates and repeats.
        { "objects:\n  - name: a\n    use: Cone\n", 3, "no template 'Cone'" },
        { "templates:\n  Cone: {rotation: 5}\nobjects:\n  - name: a\n    use: Cnoe\n", 5, "no template 'Cnoe' (templates: Cone)" },
        { "templates:\n  A: {use: B}\n  B: {use: A}\nobjects:\n  - name: a\n    use: A\n", 3, "templates use each other in a loop" },
        { "templates:\n  A: {children: [{name: c, use: A}]}\nobjects:\n  - name: a\n    use: A\n", 2, "objects nest more than 48 deep" },
        { "templates:\n  Cone:\n    rotation: 5\n    components: [{Holder: {Count: x}}]\nobjects:\n  - name: a\n    use: Cone\n", 4,
          "'x' is not a valid Int32 ('a' at bad.yaml:6 is made from template 'Cone' at bad.yaml:2)" },
        { "templates:\n  Cone: {rotation: 5}\nobjects:\n  - name: a\n    use: Cone\n    scale: big\n", 6, "('a' at bad.yaml:4 is made from template 'Cone' at bad.yaml:2)" },
        { "objects:\n  - name: c{n}\n    repeat: 2\n    with: {x: [1, 2, 3]}\n", 4, "'x' needs a list of 2 values" },
        { "objects:\n  - name: c{n}\n    repeat: 0\n", 3, "'repeat' is a count from 1 to 1000" },
        { "objects:\n  - name: c\n    repeat: 2\n", 2, "a second object 'c' made from the same lines" },
        { "objects:\n  - name: c\n    with: {x: [1]}\n", 3, "'with' gives values to a 'repeat'" },
        { "objects:\n  - name: c{n}\n    repeat: 1\n    with: {p: [[1, 2]]}\n    text: at {p}\n", 5, "'{p}' stands for a list" },
    };

    /// <summary>
    /// Every broken file is loaded in both ways, since one throws to the caller and the other must
    /// not.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_scene_file_names_the_file_the_line_and_the_problem_and_leaves_the_running_scene(string yaml, int line, string problem)
    {
        // A sound scene is running first, so there is something that a failed load could destroy.
        _w.WriteScene("good", "objects:\n  - name: keeper\n");
        _w.Engine.LoadSceneNow("good");
        _w.WriteScene("bad", yaml);

        var e = Assert.Throws<SceneFileException>(() => _w.Engine.LoadSceneNow("bad"));
        Assert.StartsWith($"bad.yaml:{line}: ", e.Message);
        Assert.Contains(problem, e.Message);

        // LoadScene does not throw for the bad file. The next Step attempts the change, records
        // the problem as an error event and leaves the good scene and its keeper object in place.
        _w.Engine.LoadScene("bad");
        _w.Engine.Step();
        Assert.Equal("good", _w.Engine.CurrentScene.Name);
        Assert.NotNull(_w.Engine.TryFind("keeper"));
        Assert.Contains(_w.Engine.Trace.Events, t => t.Kind == "error" && t.Text!.Contains(problem));
    }

    /// <summary>
    /// The other scene files are read ahead from the second frame or a change of scene before it; a file changed
    /// after that is loaded as it is when asked for: its new objects, its new problem, or its problem mended.
    /// </summary>
    [Theory]
    [InlineData("objects:\n  - name: before\n", "objects:\n  - name: after\n", null)]
    [InlineData("objects:\n  - name: before\n", "objects:\n  - name: after\n   - name: x\n", "next.yaml:3: ")]
    [InlineData("objects:\n  - name: before\n   - name: x\n", "objects:\n  - name: after\n", null)]
    public async Task A_scene_file_read_ahead_is_loaded_as_it_is_when_asked_for(string ahead, string later, string? problem)
    {
        // This must be on disk before the reading ahead starts, or there would be no earlier
        // version for the engine to have read.
        _w.WriteScene("next", ahead);
        await PlayAndReadAhead();

        // Rewritten only once the reading ahead has finished, so an engine that trusted its
        // earlier result would load "before", or report the earlier problem.
        _w.WriteScene("next", later);
        if (problem != null)
        {
            // The second case indents its third line one space too far, and the error must point
            // there even though the version read ahead was sound.
            Assert.StartsWith(problem, Assert.Throws<SceneFileException>(() => _w.Engine.LoadSceneNow("next")).Message);
            return;
        }
        _w.Engine.LoadSceneNow("next");
        Assert.NotNull(_w.Engine.TryFind("after"));
        Assert.Null(_w.Engine.TryFind("before"));
    }

    /// <summary>Plays a first scene for two frames, which starts the reading ahead, and waits for it.</summary>
    private async Task PlayAndReadAhead()
    {
        _w.WriteScene("first", "objects:\n  - name: keeper\n");
        _w.Engine.LoadSceneNow("first");
        _w.Engine.Step();
        // Nothing has started after the first frame; the second starts it. Waiting for the task to
        // end keeps the callers from racing with it when they rewrite files.
        Assert.Null(_w.Engine.ReadingAhead);
        _w.Engine.Step();
        await _w.Engine.ReadingAhead!;
    }

    /// <summary>Sprite sizes are read ahead too: one that could not be read then is refused by the scene that
    /// names it, and taken once mended.</summary>
    [Fact]
    public async Task A_sprite_the_reading_ahead_could_not_read_is_refused_until_mended()
    {
        var sprite = Path.Combine(_w.Root, "sprites", "bent.svg");
        // This SVG has no width, height or view box, so no size can be got from it.
        File.WriteAllText(sprite, "<svg xmlns=\"http://www.w3.org/2000/svg\"/>");
        _w.WriteScene("next", "objects:\n  - name: a\n    sprite: bent.svg\n");
        await PlayAndReadAhead();

        Assert.StartsWith("next.yaml:3: ", Assert.Throws<SceneFileException>(() => _w.Engine.LoadSceneNow("next")).Message);
        File.WriteAllText(sprite, "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"40\" height=\"20\"/>");
        // The scene file is the same as before and only the sprite has changed, so this passes
        // only if the earlier failure is not held on to.
        _w.Engine.LoadSceneNow("next");
        Assert.Equal(new System.Numerics.Vector2(40, 20), _w.Engine.Content.SpriteSize("bent.svg"));
    }

    [Fact]
    public void Invalid_utf8_is_refused_at_its_line_and_a_byte_order_mark_is_read_past()
    {
        var path = Path.Combine(_w.Root, "scenes", "bad.yaml");
        File.WriteAllBytes(path, "\uFEFFobjects:\n  - name: caf"u8.ToArray().Concat(new byte[] { 0xC3, 0x28 }).Concat("\n"u8.ToArray()).ToArray());
        var e = Assert.Throws<SceneFileException>(() => _w.Engine.LoadSceneNow("bad"));
        Assert.Equal("bad.yaml:2: is not valid UTF-8 text here", e.Message);

        // Here the same letter is encoded properly, as 0xC3 0xA9, behind the same byte order mark.
        // Finding the object proves that the mark did not spoil the first key, "objects".
        File.WriteAllBytes(path, "\uFEFFobjects:\n  - name: caf\u00e9\n"u8.ToArray());
        _w.Engine.LoadSceneNow("bad");
        Assert.NotNull(_w.Engine.TryFind("caf\u00e9"));
    }

    [Fact]
    public void A_missing_object_a_script_looks_for_names_the_scene_file()
    {
        var said = new List<string>();
        // A separate engine is made so that its log lines can be collected. It shares the world's
        // content folder, which is why WriteScene still reaches it.
        using var engine = new Engine(new EngineOptions { ContentRoot = _w.Root, ComponentAssemblies = { typeof(Holder).Assembly }, LogSink = said.Add });
        _w.WriteScene("street", "objects:\n  - name: lamp\n    components: [LooksForTheCamera]\n");
        engine.LoadSceneNow("street");
        // Start has run by the end of this frame, and its failed search is logged without an
        // exception leaving Step.
        engine.Step();
        Assert.Contains("missing: Main Camera (scene file street.yaml)", said);
    }

    [Fact]
    public void An_unknown_scene_name_is_an_error_and_the_running_scene_goes_on()
    {
        _w.WriteScene("good", "objects:\n  - name: keeper\n");
        _w.Engine.LoadSceneNow("good");
        // The call only asks for the change; the running scene must still be current after the
        // Step that would have made it.
        _w.Engine.LoadScene("Sceen9");
        _w.Engine.Step();
        Assert.Equal("good", _w.Engine.CurrentScene.Name);
        Assert.Contains(_w.Engine.Trace.Events, t => t.Kind == "error" && t.Text!.Contains("Sceen9"));
        // The path leads back to a scene file that does exist, so it is the form of the name that
        // is refused. The error is there straight after the call, with no Step.
        _w.Engine.LoadScene("../scenes/good");
        Assert.Contains(_w.Engine.Trace.Events, t => t.Kind == "error" && t.Text!.Contains("../scenes/good"));
    }

    [Fact]
    public void Loading_a_scene_discards_its_objects_but_keeps_those_marked_to_survive()
    {
        _w.WriteScene("one", "objects:\n  - name: music\n  - name: shop\n");
        _w.WriteScene("two", "objects:\n  - name: street\n");
        var e = _w.Engine;
        e.LoadSceneNow("one");
        var music = e.Find("music");
        // The mark has to be set before the change of scene, which discards whatever does not
        // carry it.
        music.KeepAcrossScenes();
        var shop = e.Find("shop");
        e.LoadScene("two");
        e.Step();
        Assert.Equal("two", e.CurrentScene.Name);
        Assert.True(shop.IsDestroyed);
        // It must be the very same object, not a new one of that name; "two" has no music of its
        // own.
        Assert.Same(music, e.Find("music"));
        Assert.NotNull(e.TryFind("street"));
        // Each successful load adds one scene event, in order, whichever way it was asked for.
        Assert.Equal(new[] { "one", "two" }, e.Trace.Events.Where(t => t.Kind == "scene").Select(t => t.Name));
    }

    [Fact]
    public void References_and_bindings_may_point_at_objects_later_in_the_file()
    {
        // Btn comes before Director, and Director before Later, so names looked up while the
        // objects are still being made would not be found.
        _w.WriteScene("s", """
            objects:
              - name: Canvas
                components: [Canvas]
                children:
                  - name: Btn
                    sprite: box.svg
                    components:
                      - Button: {Click: [{target: Director, call: Holder.Poke}]}
              - name: Director
                components:
                  - Holder: {Target: Later}
              - name: Later
            """);
        _w.Engine.LoadSceneNow("s");
        var h = _w.Engine.Find("Director").Require<Holder>();
        Assert.Same(_w.Engine.Find("Later"), h.Target);
        // The binding's target is already set after loading, before any click.
        Assert.Same(h.Owner, _w.Engine.Find("Btn").Require<Button>().Click[0].Target);
    }
}
