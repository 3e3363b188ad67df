using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Serialization;

/// <summary>
/// Live level edits for designers: watches the content folder, and when a file that the open scene
/// was built from changes on disk (its scene file or any prefab, written in place or through a
/// temporary file and a rename), reads the scene again and brings the running scene in line with it:
/// a moved, turned or scaled object, a changed flag, tag, layer or field, an added or removed
/// object are applied to the running objects, so play and the camera carry on where they are. A
/// change to an object's list of components reopens the scene from its files. A file that fails
/// the loader's checks changes nothing: its errors go to the log ("live: ..." warnings) and to
/// <see cref="Failed"/>. Call <see cref="Poll"/> once a frame on the game thread.
/// </summary>
public sealed class LiveLevel : IDisposable
{
    /// <summary>How long the files must stay quiet before they are read (an editor's save is several writes).</summary>
    public const double QuietSeconds = 0.15;

    private static readonly ConditionalWeakTable<GameLoop, LiveLevel> Watching = [];

    private readonly GameLoop _loop;
    private readonly ComponentRegistry _registry;
    private readonly FileSystemWatcher _watcher;
    private long _changedAt;
    private Snapshot? _open;

    private LiveLevel(GameLoop loop, ComponentRegistry registry)
    {
        _loop = loop;
        _registry = registry;
        _watcher = new FileSystemWatcher(Path.GetFullPath(loop.Project.ContentRoot), "*.json")
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime,
        };
        _watcher.Changed += OnFileEvent;
        _watcher.Created += OnFileEvent;
        _watcher.Renamed += OnFileEvent;
        _watcher.Deleted += OnFileEvent;
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>Raised on the game thread after the running scene took a change: what changed, in a line.</summary>
    public event Action<string>? Applied;

    /// <summary>Raised on the game thread when a changed file does not load: one line per error; the running scene is kept.</summary>
    public event Action<IReadOnlyList<string>>? Failed;

    /// <summary>The file of the scene being watched, as its errors name it; null before a scene was built.</summary>
    public string? SceneFile => _open?.File;

    /// <summary>
    /// Starts watching for <paramref name="loop"/>: from now on every scene the loop builds from a file
    /// is remembered, and edits to its files are applied by <see cref="Poll"/>.
    /// </summary>
    public static LiveLevel Start(GameLoop loop, ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(registry);
        var live = new LiveLevel(loop, registry);
        Watching.AddOrUpdate(loop, live);
        return live;
    }

    /// <summary>Reads and applies the files once they have been quiet for <see cref="QuietSeconds"/>; cheap otherwise.</summary>
    public void Poll()
    {
        var changed = Interlocked.Read(ref _changedAt);
        if (changed == 0 || Stopwatch.GetElapsedTime(changed).TotalSeconds < QuietSeconds)
        {
            return;
        }

        Interlocked.CompareExchange(ref _changedAt, 0, changed);
        var open = _open;
        if (open is null || open.Scene != _loop.SceneManager.ActiveScene || open.Scene.IsUnloaded)
        {
            return;
        }

        Reload(open);
    }

    public void Dispose()
    {
        _watcher.Dispose();
        Watching.Remove(_loop);
    }

    /// <summary>Called by the loader after it built a scene from a file: remembers what was built from what.</summary>
    internal static void Remember(GameLoop loop, Scene scene, string fullPath, string file, IReadOnlyList<ObjectDraft> roots, BuiltObjects built)
    {
        if (Watching.TryGetValue(loop, out var live))
        {
            live._open = new Snapshot(scene, fullPath, file, [.. roots.Select(r => Node.Of(r, built))]);
        }
    }

    private void OnFileEvent(object sender, FileSystemEventArgs e) => Interlocked.Exchange(ref _changedAt, Stopwatch.GetTimestamp());

    private void Reload(Snapshot open)
    {
        var errors = new ErrorList();
        SceneContent? content;
        var project = _loop.Project;
        using (var reader = new SceneReader(_registry, project, errors))
        {
            content = SceneFiles.Read(reader, open.FullPath, open.File, errors);
            if (errors.Count > 0 || content is null)
            {
                var lines = errors.Items.Select(e => e.ToString()).ToList();
                if (lines.Count == 0)
                {
                    lines.Add($"{open.File}: cannot be read");
                }

                Refuse(open, lines);
                return;
            }

            var patch = new Patch(open.Scene);
            patch.Match(open.Roots, content.Roots, null);
            if (patch.Structural is { } what)
            {
                // A component list changed: the objects cannot be brought in line one by one.
                _loop.Log.Info($"live: {open.File}: {what}; reopening the level");
                Applied?.Invoke($"{open.File}: reopened ({what})");
                if (open.Scene.BuildIndex >= 0)
                {
                    _loop.SceneManager.LoadScene(open.Scene.BuildIndex);
                }
                else
                {
                    _loop.SceneManager.Open(SceneFiles.Load(_loop, open.FullPath, open.File, _registry, project, -1));
                }

                return;
            }

            var summary = patch.Apply();
            if (patch.Problems is { } problems)
            {
                Refuse(open, problems);
                return;
            }

            _open = new Snapshot(open.Scene, open.FullPath, open.File, [.. content.Roots.Select(r => Node.Of(r, patch.Built))]);
            if (summary.Count == 0)
            {
                return;
            }

            var text = summary.Count <= 4 ? string.Join("; ", summary) : $"{string.Join("; ", summary.Take(4))} and {summary.Count - 4} more";
            _loop.Log.Info($"live: {open.File}: {text}");
            Applied?.Invoke($"{open.File}: {text}");
        }
    }

    private void Refuse(Snapshot open, List<string> lines)
    {
        foreach (var line in lines)
        {
            _loop.Log.Warning($"live: {line}");
        }

        _loop.Log.Warning($"live: {open.File}: not applied; the level runs on as it was");
        Failed?.Invoke(lines);
    }

    private sealed record Snapshot(Scene Scene, string FullPath, string File, List<Node> Roots);

    /// <summary>What an object was built from, with the object it became; values kept as text (the JSON goes away).</summary>
    private sealed class Node
    {
        public required string Name { get; init; }
        public required string Tag { get; init; }
        public required int Layer { get; init; }
        public required bool Active { get; init; }
        public required Vector3 Position { get; init; }
        public required Vector3 Rotation { get; init; }
        public required Vector3 Scale { get; init; }
        public required List<Part> Components { get; init; }
        public required List<Node> Children { get; init; }
        public required SceneObject Live { get; init; }

        public static Node Of(ObjectDraft d, BuiltObjects built) => new()
        {
            Name = d.Name,
            Tag = d.Tag,
            Layer = d.Layer,
            Active = d.Active,
            Position = d.Position,
            Rotation = d.Rotation,
            Scale = d.Scale,
            Components = [.. d.Components.Select(c => new Part(c.Type, c.Enabled, c.Fields.ToDictionary(f => f.Field, f => f.Value.GetRawText()), built.Components[c]))],
            Children = [.. d.Children.Select(c => Of(c, built))],
            Live = built.Objects[d],
        };
    }

    private sealed record Part(Type Type, bool Enabled, Dictionary<FieldInfo, string> Fields, Component Live);

    /// <summary>One reading of the files against the running scene: matched, added and removed objects.</summary>
    private sealed class Patch(Scene scene)
    {
        private readonly List<Action> _changes = [];
        private readonly List<string> _said = [];
        private readonly List<(ObjectDraft Draft, Transform? Parent)> _added = [];
        private readonly List<SceneObject> _removed = [];

        public BuiltObjects Built { get; } = new();

        /// <summary>Set by <see cref="Apply"/> when an added object lacks a part its components need; then nothing was applied.</summary>
        public List<string>? Problems { get; private set; }

        /// <summary>Set when an object's components differ in kind or number: the level must be reopened.</summary>
        public string? Structural { get; private set; }

        public void Match(List<Node> before, List<ObjectDraft> now, Transform? parent)
        {
            var taken = new bool[before.Count];
            foreach (var d in now)
            {
                var i = FindSibling(before, taken, d.Name);
                if (i < 0)
                {
                    _added.Add((d, parent));
                    continue;
                }

                taken[i] = true;
                Compare(before[i], d);
                if (Structural is not null)
                {
                    return;
                }
            }

            for (var i = 0; i < before.Count; i++)
            {
                if (!taken[i] && !before[i].Live.IsRemoved)
                {
                    _removed.Add(before[i].Live);
                }
            }
        }

        /// <summary>Makes every change; returns one short line per changed object.</summary>
        public List<string> Apply()
        {
            // New objects are built inactive first, so that changed references may point at them; they are
            // filled in, then switched on, so their creation steps see their fields.
            var made = new List<(SceneObject Object, bool Active)>();
            foreach (var (draft, parent) in _added)
            {
                made.Add((SceneBuilder.Create(scene, draft, parent, Built, active: false), draft.Active));
            }

            SceneBuilder.FillFields(Built, 0);
            var problems = new List<string>();
            foreach (var (draft, component) in Built.InOrder)
            {
                if (component is ICheckedWhenBuilt checkedOne && checkedOne.ShapeProblem() is { } problem)
                {
                    problems.Add($"{draft.At.File}: {draft.At.Path}: {draft.Type.Name} on '{component.SceneObject.Name}' {problem}");
                }
            }

            if (problems.Count > 0)
            {
                // What the file adds cannot run: nothing of it is applied.
                foreach (var (o, _) in made)
                {
                    o.Remove();
                }

                Problems = problems;
                return [];
            }

            foreach (var change in _changes)
            {
                change();
            }

            foreach (var o in _removed)
            {
                _said.Add($"{o.HierarchyPath} removed");
                o.Remove();
            }

            foreach (var (o, active) in made)
            {
                o.SetActive(active);
                _said.Add($"{o.HierarchyPath} added");
            }

            return _said;
        }

        private static int FindSibling(List<Node> before, bool[] taken, string name)
        {
            for (var i = 0; i < before.Count; i++)
            {
                if (!taken[i] && before[i].Name == name)
                {
                    return i;
                }
            }

            return -1;
        }

        private void Compare(Node was, ObjectDraft now)
        {
            var o = was.Live;
            Built.Objects[now] = o;
            if (o.IsRemoved)
            {
                return;
            }

            if (was.Components.Count != now.Components.Count || was.Components.Where((c, i) => c.Type != now.Components[i].Type).Any())
            {
                Structural = $"the components of {o.HierarchyPath} changed";
                return;
            }

            var what = new List<string>();
            var t = o.Transform;
            if (was.Position != now.Position)
            {
                what.Add("position");
                _changes.Add(() => t.LocalPosition = now.Position);
            }

            if (was.Rotation != now.Rotation)
            {
                what.Add("rotation");
                _changes.Add(() => t.LocalRotation = MathUtil.FromEuler(now.Rotation));
            }

            if (was.Scale != now.Scale)
            {
                what.Add("scale");
                _changes.Add(() => t.LocalScale = now.Scale);
            }

            if (was.Tag != now.Tag)
            {
                what.Add("tag");
                _changes.Add(() => o.Tag = now.Tag);
            }

            if (was.Layer != now.Layer)
            {
                what.Add("layer");
                _changes.Add(() => o.Layer = now.Layer);
            }

            if (was.Active != now.Active)
            {
                what.Add(now.Active ? "active" : "inactive");
                _changes.Add(() => o.SetActive(now.Active));
            }

            for (var i = 0; i < now.Components.Count; i++)
            {
                CompareComponent(was.Components[i], now.Components[i], what);
            }

            if (what.Count > 0)
            {
                _said.Add($"{o.HierarchyPath}: {string.Join(", ", what)}");
            }

            Match(was.Children, now.Children, t);
        }

        private void CompareComponent(Part was, ComponentDraft now, List<string> what)
        {
            var c = was.Live;
            Built.Components[now] = c;
            var name = c.GetType().Name;
            if (was.Enabled != now.Enabled)
            {
                what.Add($"{name}.enabled");
                _changes.Add(() => c.Enabled = now.Enabled);
            }

            foreach (var f in now.Fields)
            {
                if (was.Fields.TryGetValue(f.Field, out var text) && text == f.Value.GetRawText())
                {
                    continue;
                }

                what.Add($"{name}.{f.Field.Name}");
                var field = f;
                _changes.Add(() => field.Field.SetValue(c, ValuePlan.Materialize(field.Plan, Built)));
            }

            foreach (var (field, _) in was.Fields)
            {
                if (now.Fields.Any(f => f.Field == field))
                {
                    continue;
                }

                // A value taken out of the file goes back to the component's own default.
                what.Add($"{name}.{field.Name}");
                _changes.Add(() => field.SetValue(c, field.GetValue(Activator.CreateInstance(c.GetType()))));
            }
        }
    }
}
