using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Serialization;

/// <summary>Checks content files without running them: scenes, prefabs and project files, told apart by their top-level keys.</summary>
public static class SceneValidator
{
    /// <summary>
    /// Every fault in <paramref name="files"/> (and the prefabs they use), each once; empty when all are sound.
    /// Prefab paths resolve against <paramref name="project"/>'s content root.
    /// </summary>
    public static IReadOnlyList<SceneError> Validate(IEnumerable<string> files, ComponentRegistry registry, ProjectSettings project)
    {
        var errors = new ErrorList();
        using var reader = new SceneReader(registry, project, errors);
        foreach (var file in files)
        {
            var before = errors.Count;
            if (!File.Exists(file))
            {
                errors.Add(file, JsonPath.Root, "file not found");
                continue;
            }

            if (!reader.TryParse(file, file, out var root))
            {
                continue;
            }

            switch (FileKinds.Detect(root))
            {
                case FileKind.Scene:
                    if (reader.ReadScene(root, file) is { } scene)
                    {
                        new FieldChecker(scene.Roots, errors).Check();
                        new RunChecker(errors, file, project).Check(scene.Roots);
                        CheckShapes(scene.Roots, project, errors, errors.Count == before);
                    }

                    break;
                case FileKind.Prefab:
                    if (reader.ReadPrefabFile(root, file, file) is { } prefab)
                    {
                        new FieldChecker([prefab], errors).Check();
                        new RunChecker(errors, file, project).Check([prefab]);
                        CheckShapes([prefab], project, errors, errors.Count == before);
                    }

                    break;
                case FileKind.Project:
                    ProjectFile.Read(file, file, errors);
                    break;
                default:
                    errors.Add(file, JsonPath.Root, $"not a content file: {FileKinds.Expected(FileKind.Unknown)}");
                    break;
            }
        }

        return [.. errors.Items];
    }

    /// <summary>Builds a sound tree in a loop of its own (nothing starts) so that components can say what their objects lack, as loading would.</summary>
    private static void CheckShapes(IReadOnlyList<ObjectDraft> roots, ProjectSettings project, ErrorList errors, bool sound)
    {
        if (!sound)
        {
            return;
        }

        try
        {
            var scene = SceneBuilder.Build(new GameLoop(new GameLoopOptions { Project = project }), "validate", -1, roots);
            scene.Unload();
        }
        catch (SceneFileException e)
        {
            foreach (var error in e.Errors)
            {
                errors.Add(error.File, error.JsonPath, error.Message);
            }
        }
    }
}
