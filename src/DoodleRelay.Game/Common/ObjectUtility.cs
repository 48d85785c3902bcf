/*
 * Builds objects from templates so that they outlive scene changes, and holds small helpers for
 * nodes. Creation by folder or by path looks builders up in the shared Resources and ends in the
 * overload that takes a builder, which runs it and hands the node to the current loop's scenes.
 * Resources has to be filled before a lookup, and a game loop has to be current before anything is
 * created.
 */
using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Nodes;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Common;

public static class ObjectUtility
{
    /// <summary>The game's resource folders; set once at start-up.</summary>
    public static ObjectTemplates Resources { get; set; } = new();

    /// <summary>Creates every template of a folder, in order, as objects that outlive scene changes.</summary>
    public static void CreateDontDestroyDictionay(string path)
    {
        var templates = Resources.Folder(path);
        if (templates.Count == 0)
        {
            Log?.LogInformation("No objects in resource folder {Path}", path);
            return;
        }
        foreach (var (_, build) in templates)
        {
            CreateDontDestroy(build);
        }
    }

    /// <summary>
    /// Gives null when nothing matches. The path needs a folder part: "a/b" looks for b in folder
    /// a, while "b" alone finds nothing.
    /// </summary>
    public static Node? CreateDontDestroy(string path)
    {
        var template = Resources.Find(path);
        if (template is null)
        {
            Log?.LogInformation("No object template at {Path}", path);
            return null;
        }
        return CreateDontDestroy(template);
    }

    public static Node CreateDontDestroy(Func<Node> template)
    {
        ArgumentNullException.ThrowIfNull(template);
        // Checked before the template runs, so no node is built without a loop to hand it to.
        var loop = GameLoop.Current ?? throw new InvalidOperationException("No game loop to create objects in");
        var node = template();
        loop.Scenes.DontDestroyOnLoad(node);
        return node;
    }

    /// <summary>
    /// Null without a current loop, in which case the messages are dropped.
    /// </summary>
    private static ILogger? Log => GameLoop.Current?.CreateLogger(nameof(ObjectUtility));

    public static void DestroyAllChildren(Node obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        // Walks a copy, so a child leaving the list while it is destroyed cannot upset the loop.
        foreach (var child in obj.Children.ToArray())
        {
            child.Destroy();
        }
    }

    /// <summary>The point in canvas space under the rectangle's own position (its pivot); the canvas is the world here.</summary>
    public static Vector3 ConvertToWorldPosFromUiPos(Node rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var p = rect.LocalToCanvas(Vector2.Zero);
        return new Vector3(p, 0);
    }

    /// <summary>
    /// Reuses a component of that type if the node has one, so repeated calls do not stack
    /// duplicates.
    /// </summary>
    public static T AddComponent<T>(Node obj)
        where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<T>() ?? obj.AddComponent<T>();
    }
}
