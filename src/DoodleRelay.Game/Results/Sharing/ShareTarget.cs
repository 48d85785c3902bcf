using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Widgets;
using Microsoft.Extensions.Logging;
using R3;

namespace DoodleRelay.Game.Results.Sharing;

/// <summary>Marks a direct child of a panel as part of the panel's shared picture.</summary>
public sealed class ShareTarget : Component
{
    public const string LayerName = "ShareTarget";

    public static Node Mark(Node part)
    {
        ArgumentNullException.ThrowIfNull(part);
        if (part.GetComponent<ShareTarget>() is null)
        {
            part.AddComponent<ShareTarget>();
        }
        return part;
    }
}
