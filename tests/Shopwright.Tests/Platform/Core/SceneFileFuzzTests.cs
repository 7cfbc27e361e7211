/*
 * Damages copies of the real scene files at random and checks how SceneLoader.Parse takes each
 * one. SceneFiles supplies one test case per file; the test copies the whole scenes folder, then
 * repeatedly has Mutate damage the original text, writes the result over the copy and parses the
 * scene. Each round starts from the undamaged text, so damage does not build up. Time, allocation
 * and the form of the error are checked per round, and the counts of loaded and refused files at
 * the end.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Shopwright.Platform;
using Shopwright.Tests.TestKit;

namespace Shopwright.Tests.Core;

/// <summary>
/// Each real scene file, damaged a few hundred ways (cut short, a line doubled, dropped or swapped, a bracket,
/// an alias, an anchor, a tab or a stray byte put in): each either reads or fails with one scene-file error
/// naming the file and line, never another exception, quickly and in bounded memory. A template file is damaged
/// under a scene that includes it.
/// </summary>
public class SceneFileFuzzTests
{
    private const int Mutations = 200;

    public static TheoryData<string> SceneFiles()
    {
        var data = new TheoryData<string>();
        var scenes = Path.Combine(Repo.Content, "scenes");
        // Sorted, with forward slashes, so the cases keep one order and the "templates/" test
        // below works on every platform.
        foreach (var f in Directory.EnumerateFiles(scenes, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(scenes, f).Replace('\\', '/'));
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneFiles))]
    public void A_damaged_scene_file_reads_or_fails_with_its_file_and_line(string fileName)
    {
        using var content = new TempFolder("fuzz");
        var scenes = content.Folder("scenes");
        // Sprites and sounds are only linked, since nothing here writes to them; the scenes are
        // copied because the target is overwritten in each round.
        Directory.CreateSymbolicLink(content.File("sprites"), Path.Combine(Repo.Content, "sprites"));
        Directory.CreateSymbolicLink(content.File("sounds"), Path.Combine(Repo.Content, "sounds"));
        var real = Path.Combine(Repo.Content, "scenes");
        foreach (var f in Directory.EnumerateFiles(real, "*.yaml", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(scenes, Path.GetRelativePath(real, f));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(f, copy);
        }
        using var engine = new Engine(new EngineOptions
        {
            ContentRoot = content.Path,
            SettingsFolder = content.Folder("settings"),
            ComponentAssemblies = { typeof(GameBoot).Assembly },
        });

        var original = File.ReadAllText(Path.Combine(real, fileName));
        var target = Path.Combine(scenes, fileName);
        var scene = target;
        if (fileName.StartsWith("templates/", StringComparison.Ordinal))
        {
            // The scene that includes it is the one read.
            var name = Path.GetFileNameWithoutExtension(fileName);
            // Only top-level scenes are searched, in the copied folder, for an include line that
            // contains the template's name. The first in ordinal order becomes the scene to parse,
            // while the damage still goes into the template.
            var user = Directory.EnumerateFiles(scenes, "*.yaml").Order(StringComparer.Ordinal)
                .FirstOrDefault(f => File.ReadLines(f).Any(l => l.StartsWith("include:", StringComparison.Ordinal) && l.Contains(name, StringComparison.Ordinal)));
            // With no scene including the template there is nothing to parse it through, so the
            // case ends here.
            if (user == null) return;
            scene = user;
        }
        // The message must open with a file name free of spaces and colons, a line number from 1
        // up and some text: "a.yaml:3: x" matches, "a.yaml:0: x" does not.
        var located = new Regex(@"^[^:\s]+\.yaml:[1-9][0-9]*: \S", RegexOptions.CultureInvariant);
        // The seed depends only on the name's and the text's lengths, so a failing round comes
        // back on the next run for as long as the file is unchanged.
        var random = new Random(fileName.Length * 7919 + original.Length);
        int loaded = 0, refused = 0;
        for (var i = 0; i < Mutations; i++)
        {
            var (how, bytes) = Mutate(original, random);
            File.WriteAllBytes(target, bytes);
            // Read after the damaged file is written, so only the parsing is measured. The counter
            // covers this thread alone.
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            try
            {
                SceneLoader.Parse(engine, scene);
                loaded++;
            }
            catch (SceneFileException e)
            {
                Assert.True(located.IsMatch(e.Message), $"{how}: '{e.Message}' does not name a file and line");
                Assert.DoesNotContain('\n', e.Message);
                refused++;
            }
            catch (Exception e)
            {
                Assert.Fail($"{how}: {e.GetType().Name}: {e.Message}");
            }
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"{how}: took {clock.Elapsed.TotalMilliseconds:F0} ms");
            // The shift binds before the comparison: 200 << 20 is 209,715,200 bytes.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < 200 << 20, $"{how}: allocated over 200 MB");
        }
        // More than 20 of the 200 must be refused, and at least one must load unless the file is
        // under 200 characters. Otherwise a loader that accepted or refused everything would pass.
        Assert.True(refused > Mutations / 10, $"only {refused} of {Mutations} damaged files were refused");
        Assert.True(loaded > 0 || original.Length < 200, "no damaged file still read");
    }

    private static (string How, byte[] Bytes) Mutate(string text, Random random)
    {
        var lines = text.Split('\n').ToList();
        // Line picks an existing line, while At may also return the text's length, so a piece can
        // be added at the very end and a cut there leaves the text whole.
        int Line() => random.Next(lines.Count);
        int At() => random.Next(text.Length + 1);
        string[] bits = { "[", "]", "{", "}", "*a", "&a ", "- *a\n", "<<: *a\n", "\t", ": ", "- ", "---\n", "\"", "NaN", "&a [*a, *a]" };
        switch (random.Next(7))
        {
            case 0:
            {
                var at = At();
                return ($"cut at {at}", Encoding.UTF8.GetBytes(text[..at]));
            }
            case 1:
            {
                var (from, to) = (Line(), Line());
                // The copy goes in ahead of the line now at that index, pushing it down.
                lines.Insert(to, lines[from]);
                return ($"line {from + 1} doubled at {to + 1}", Join(lines));
            }
            case 2:
            {
                var (a, b) = (Line(), Line());
                (lines[a], lines[b]) = (lines[b], lines[a]);
                return ($"lines {a + 1} and {b + 1} swapped", Join(lines));
            }
            case 3:
            {
                var line = Line();
                lines.RemoveAt(line);
                return ($"line {line + 1} dropped", Join(lines));
            }
            case 4:
            {
                // A whole line used as an anchor and aliased later.
                var (a, b) = (Line(), Line());
                // "  - name: a" has indent 2 and becomes "  - &a name: a". A line that is not a
                // list item stays as it was, which leaves the alias without this anchor.
                var indent = lines[a].Length - lines[a].TrimStart().Length;
                lines[a] = lines[a][..indent] + (lines[a].TrimStart().StartsWith("- ", StringComparison.Ordinal) ? "- &a " + lines[a].TrimStart()[2..] : lines[a].TrimStart());
                // The alias takes the indentation of the line it is put before. When b is not
                // after a, it comes ahead of its anchor.
                lines.Insert(b, lines[b][..(lines[b].Length - lines[b].TrimStart().Length)] + "- *a");
                return ($"an anchor at line {a + 1}, its alias at {b + 1}", Join(lines));
            }
            case 5:
            {
                var at = At();
                // The byte is 0x80 to 0xFF and stands between whole encoded characters, so the
                // file is not valid UTF-8. It has to be joined in as bytes because a string could
                // not carry it.
                var bytes = Encoding.UTF8.GetBytes(text[..at]).Concat(new[] { (byte)(0x80 + random.Next(0x80)) }).Concat(Encoding.UTF8.GetBytes(text[at..])).ToArray();
                return ($"a stray byte at {at}", bytes);
            }
            default:
            {
                var at = At();
                var bit = bits[random.Next(bits.Length)];
                // Escaping shows a tab or line break as \t or \n, which keeps the failure message
                // on one line.
                return ($"'{Regex.Escape(bit)}' put in at {at}", Encoding.UTF8.GetBytes(text[..at] + bit + text[at..]));
            }
        }
    }

    private static byte[] Join(List<string> lines) => Encoding.UTF8.GetBytes(string.Join('\n', lines));
}
