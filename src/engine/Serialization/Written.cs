namespace FormationRun.Engine.Serialization;

/// <summary>A place in a content file: the file as errors name it and a JSON path in it.</summary>
internal readonly record struct Written(string File, string Path);
