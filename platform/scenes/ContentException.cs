namespace Featherfall.Platform;

/// <summary>Scene or prefab data that is wrong; the message names the file, the object path and the field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string objectPath, string? field, string problem)
        : base($"{file}: {objectPath}{(field is null ? "" : $", field '{field}'")}: {problem}")
    {
        File = file;
        ObjectPath = objectPath;
        Field = field;
    }

    public ContentException(string file, string problem) : base($"{file}: {problem}")
    {
        File = file;
        ObjectPath = "";
    }

    public string File { get; }
    public string ObjectPath { get; }
    public string? Field { get; }
}
