/*
 * Damages one content file at a time and checks that validation and loading agree on the result.
 * The test works on a private copy of the content folder: it picks a file, has Mutate produce a
 * broken text and a description, writes it, validates it, and for scenes also loads it into a new
 * loop. The original text goes back before the next round, so mutations do not pile up. Whatever
 * breaks the rules is gathered in a list and asserted on once at the end, which lets a single run
 * report several faults.
 */
using System.Text;
using System.Text.Json.Nodes;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Serialization;

namespace FormationRun.Game.Tests;

/// <summary>
/// Seeded mutations of every content file (numbers out of range, wrong kinds, lost keys and children,
/// hostile paths, broken text, deep nesting, huge keys): each must end in clear errors that name a file
/// and a JSON path, and what validation accepts must load. Any other exception is a fault.
/// </summary>
public sealed class ContentFuzzTests : IDisposable
{
    private const int Mutations = 3000;

    private static readonly string[] HostilePaths =
        ["../../etc/passwd", "/dev/zero", "prefabs/\u0000.prefab.json", "prefabs/none.prefab.json", "prefabs/../../outside.json", "prefabs", ""];

    private static readonly JsonNode?[] OddValues =
        [0, -1, 1e-45, 1e20, 3.4e38, 1e308, -1e308, 2147483648L, "NaN", "", null, true, new JsonArray(), new JsonObject(), new JsonArray(1, 2)];

    /// <summary>
    /// Mutated text is written only below this folder, so the repository's own content stays
    /// untouched.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("formationrun-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void MutatedContentFiles_EndInClearErrors_AndWhatValidatesLoads()
    {
        var content = Path.Combine(_root, "content");
        Copy(Content.Root, content);
        var project = ProjectFile.Load(Path.Combine(content, "project.json"));
        // Sorted by ordinal path because the order of directory enumeration is not guaranteed, and
        // the seeded picks below index into this array. The schema is left out since it is not a
        // scene, prefab or settings file to validate.
        var files = Directory.EnumerateFiles(content, "*.json", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith("scene.schema.json", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();
        // A fixed seed repeats the same mutations as long as the content files stay the same, so
        // the number in a fault message leads back to its case. Adding or editing content shifts
        // the sequence.
        var random = new Random(1313);
        var faults = new List<string>();
        var rejected = 0;

        for (var i = 0; i < Mutations; i++)
        {
            var file = files[random.Next(files.Length)];
            var original = File.ReadAllText(file);
            var (text, what) = Mutate(original, random);
            File.WriteAllText(file, text);
            try
            {
                var errors = SceneValidator.Validate([file], Content.Registry, project);
                foreach (var e in errors)
                {
                    // An error is clear when it names a file, has a JSON path starting at the root
                    // '$', carries a message, and stays within three times the text limit even if
                    // the mutation put a 20,000-character key in the file.
                    if (e.File.Length == 0 || !e.JsonPath.StartsWith('$') || e.Message.Length == 0 || e.ToString().Length > 3 * SceneLimits.MaxErrorText)
                    {
                        faults.Add($"#{i} {what} in {Name(file)}: unclear error '{e}'");
                    }
                }

                // Counts a file once however many errors it has. The closing range check needs at
                // least 1500 of the 3000 to be rejected, so a change that makes the mutations
                // harmless fails the test.
                rejected += errors.Count > 0 ? 1 : 0;
                // Only scenes can be opened on their own; the other files are judged by validation
                // alone.
                if (file.Contains("/scenes/", StringComparison.Ordinal))
                {
                    var loop = new GameLoop(new GameLoopOptions { Project = project, Scenes = Content.Scenes(project) });
                    // Loading must match validation in both directions. A load that succeeds
                    // despite errors is recorded here; a SceneFileException is expected only when
                    // there were errors. Without errors the filter lets it pass to the outer
                    // catch, which records it as a fault.
                    try
                    {
                        SceneFiles.Load(loop, file, Content.Registry);
                        if (errors.Count > 0)
                        {
                            faults.Add($"#{i} {what} in {Name(file)}: validation found {errors[0]} but the scene loaded");
                        }
                    }
                    catch (SceneFileException e) when (errors.Count > 0)
                    {
                        _ = e;
                    }
                }
            }
            catch (Exception e)
            {
                faults.Add($"#{i} {what} in {Name(file)}: {e.GetType().Name}: {e.Message}");
            }
            finally
            {
                // Runs after faults too, so the next round always starts from intact content.
                File.WriteAllText(file, original);
            }
        }

        Assert.True(faults.Count == 0, $"{faults.Count} fault(s) in {Mutations} mutations:\n" + string.Join('\n', faults.Take(10).Select(f => f.Length <= 400 ? f : f[..399] + "…")));

        // The mutations bite: most of them break the file.
        Assert.InRange(rejected, Mutations / 2, Mutations);
    }

    /// <summary>
    /// Returns the damaged text and a short description for fault messages. Kinds 0 and 1 damage
    /// the raw text; the others edit a parsed tree and write it out again. A kind whose guard does
    /// not hold for the picked node, such as removing a key from an array element, falls to the
    /// duplicate-key default.
    /// </summary>
    private static (string Text, string What) Mutate(string text, Random random)
    {
        var kind = random.Next(9);
        if (kind == 0)
        {
            var at = random.Next(text.Length);
            return (text[..at], $"cut at {at}");
        }

        if (kind == 1)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            var at = random.Next(bytes.Length);
            // Flips one bit of one byte. If that leaves invalid UTF-8, decoding puts replacement
            // characters in its place, so the file written is still valid UTF-8 with altered text.
            bytes[at] ^= (byte)(1 << random.Next(8));
            return (Encoding.UTF8.GetString(bytes), $"bit flip at {at}");
        }

        var root = JsonNode.Parse(text)!;
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        var node = nodes[random.Next(nodes.Count)];
        var path = node.GetPath();
        switch (kind)
        {
            case 2:
                // Cloned because a JSON node can have only one parent, and the shared OddValues
                // entries are used again in later rounds.
                Replace(root, node, OddValues[random.Next(OddValues.Length)]?.DeepClone());
                return (root.ToJsonString(), $"odd value at {path}");
            case 3 when node.Parent is JsonObject parent:
                parent.Remove(node.GetPropertyName());
                return (root.ToJsonString(), $"key removed at {path}");
            case 4:
                // Aims at values under a "prefab" key, where a path is actually followed; a file
                // without one gets the path at the randomly picked node instead.
                var prefabs = nodes.Where(n => n is JsonValue && n.Parent is JsonObject && n.GetPropertyName() == "prefab").ToList();
                var target = prefabs.Count > 0 ? prefabs[random.Next(prefabs.Count)] : node;
                Replace(root, target, HostilePaths[random.Next(HostilePaths.Length)]);
                return (root.ToJsonString(), $"hostile path at {target.GetPath()}");
            case 5:
                var lists = nodes.Where(n => n is JsonArray && n.Parent is JsonObject && n.GetPropertyName() is "children" or "components").ToList();
                // Without a children or components list, a detached array is emptied instead and
                // the tree keeps its content.
                var list = (JsonArray)(lists.Count > 0 ? lists[random.Next(lists.Count)] : new JsonArray());
                list.Clear();
                return (root.ToJsonString(), $"emptied {list.GetPath()}");
            case 6:
                // Starts from [1] and wraps it 300 times, giving 301 nested arrays.
                JsonNode deep = new JsonArray(1);
                for (var d = 0; d < 300; d++)
                {
                    deep = new JsonArray(deep);
                }

                Replace(root, node, deep);
                return (root.ToJsonString(), $"deep nesting at {path}");
            case 7 when node is JsonObject obj:
                obj[new string('k', 20_000)] = 1;
                return (root.ToJsonString(), $"huge key at {path}");
            default:
                // A key given twice: written as text, since a JSON node holds each key once.
                var json = root.ToJsonString();
                // Searches from a random point in the first half for the next brace. In an empty
                // object the inserted text ends in a comma before the closing brace, which makes
                // the JSON malformed as well.
                var brace = json.IndexOf('{', random.Next(json.Length / 2));
                return brace < 0 ? (json, "unchanged") : (json.Insert(brace + 1, "\"name\": \"x\", \"name\": \"y\","), $"duplicate key at {brace}");
        }
    }

    /// <summary>
    /// Swaps a node through its parent, by key or by index. The root has no parent, so picking it
    /// leaves the tree as it was.
    /// </summary>
    private static void Replace(JsonNode root, JsonNode node, JsonNode? value)
    {
        switch (node.Parent)
        {
            case JsonObject o:
                o[node.GetPropertyName()] = value;
                break;
            case JsonArray a:
                a[node.GetElementIndex()] = value;
                break;
            default:
                _ = root;
                break;
        }
    }

    /// <summary>
    /// Lists the node and its descendants depth first. JSON nulls appear as null references here
    /// and are skipped, so they are never picked for mutation.
    /// </summary>
    private static void Collect(JsonNode? node, List<JsonNode> into)
    {
        if (node is null)
        {
            return;
        }

        into.Add(node);
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, v) in o)
                {
                    Collect(v, into);
                }

                break;
            case JsonArray a:
                foreach (var v in a)
                {
                    Collect(v, into);
                }

                break;
        }
    }

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        // Creates the target itself, which the loop above does only indirectly, when there are
        // subfolders.
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
        }
    }

    private string Name(string file) => Path.GetRelativePath(_root, file);
}
