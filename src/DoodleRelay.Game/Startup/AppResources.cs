/*
 * Builds the table of templates for the persistent service objects, each filed under a folder and
 * a name. GameScenes.Boot puts the table in ObjectUtility.Resources before GameInit.Init asks for
 * the toolkit folder and then the game folder, so an entry has to be added here by then. Plain
 * services go through Service, while the others need wiring of their own: tables, a canvas
 * template or outside-service hooks.
 */
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Common;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.Drawing;
using DoodleRelay.Game.Online;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Save;
using DoodleRelay.Game.SceneFlow;
using DoodleRelay.Game.Services;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Startup;

/// <summary>
/// What the two start-up resource folders hold: the toolkit's services first, then the game's.
/// Each template builds one persistent object carrying its service.
/// </summary>
public static class AppResources
{
    public static ObjectTemplates Create(string assetFolder, ILoggerFactory loggers)
    {
        ArgumentNullException.ThrowIfNull(loggers);
        var templates = new ObjectTemplates()
            .Add(GameInit.ToolkitFolder, "SaveManager", () => Service<SaveManager>())
            .Add(GameInit.ToolkitFolder, "AudioManager", () => Service<AudioManager>())
            .Add(GameInit.ToolkitFolder, "SceneController", () => Service<SceneController>())
            .Add(GameInit.ToolkitFolder, "DialogManager", () => Service<DialogManager>())
            .Add(GameInit.ToolkitFolder, "LoadingManager", () => Service<LoadingManager>())
            .Add(GameInit.GameFolder, "MasterManager", () =>
            {
                var node = new Node("MasterManager");
                var master = node.AddComponent<MasterManager>();
                // Load sits inside the factory, so the tables are read when this object is built.
                // InitManager calls Initialize on the manager later, in its start-up sequence.
                master.Configure(MasterTables.Load(assetFolder, loggers.CreateLogger("MasterTables")), MasterTables.LangFonts());
                return node;
            })
            .Add(GameInit.GameFolder, "DataManager", () => Service<DataManager>())
            .Add(GameInit.GameFolder, "GameConst", () => Service<GameConst>())
            .Add(GameInit.GameFolder, "RoomBridge", () =>
            {
                var node = Service<RoomBridge>();
                // Service returns just the node, so the bridge is read back from it; it was added
                // a moment before and cannot be null here.
                NetworkedCanvases.RegisterTemplate(node.GetComponent<RoomBridge>()!.Objects);
                return node;
            })
            .Add(GameInit.GameFolder, "ChatBridge", () => Service<ChatBridge>())
            .Add(GameInit.GameFolder, "InitManager", () =>
            {
                var node = new Node(nameof(InitManager));
                // Both hooks are set before the component joins the node, ahead of the sequence
                // that invokes them.
                node.AddComponent(new InitManager
                {
                    outsideServicesRoutine = OutsideServices.StartRoutine,
                    onApplicationPause = OutsideServices.OnApplicationPause,
                });
                return node;
            });
        OutsideServices.AddTemplates(templates, GameInit.GameFolder);
        return templates;
    }

    /// <summary>
    /// The new() constraint keeps this to components without constructor arguments.
    /// </summary>
    private static Node Service<T>()
        where T : Component, new()
    {
        var node = new Node(typeof(T).Name);
        node.AddComponent<T>();
        return node;
    }
}
