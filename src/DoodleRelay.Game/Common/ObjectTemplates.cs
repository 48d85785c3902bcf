namespace DoodleRelay.Game.Common;

/// <summary>
/// The game's resource folders: named lists of object templates, each a builder of a node tree.
/// Folder order is creation order.
/// </summary>
public sealed class ObjectTemplates
{
    private readonly Dictionary<string, List<(string Name, Func<Engine.Nodes.Node> Build)>> folders = new(StringComparer.Ordinal);

    public ObjectTemplates Add(string folder, string name, Func<Engine.Nodes.Node> build)
    {
        if (!folders.TryGetValue(folder, out var list))
        {
            folders[folder] = list = [];
        }
        list.Add((name, build));
        return this;
    }

    /// <summary>The templates of a folder in order; empty when the folder holds none.</summary>
    public IReadOnlyList<(string Name, Func<Engine.Nodes.Node> Build)> Folder(string folder) =>
        folders.TryGetValue(folder, out var list) ? list : [];

    /// <summary>A single template by its full path, "folder/name".</summary>
    public Func<Engine.Nodes.Node>? Find(string path)
    {
        var slash = path.LastIndexOf('/');
        if (slash <= 0)
        {
            return null;
        }
        var folder = path[..slash];
        var name = path[(slash + 1)..];
        return Folder(folder).FirstOrDefault(t => t.Name == name).Build;
    }
}
