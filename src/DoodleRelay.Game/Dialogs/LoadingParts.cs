using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Widgets.Numbers;

namespace DoodleRelay.Game.Dialogs;

/// <summary>The elements of the loading cover, set by its template.</summary>
public sealed class LoadingParts : Component
{
    /// <summary>Paper with placeholder blocks; blocks every touch.</summary>
    public Node skeltonScreen = null!;

    /// <summary>The message in a pill with a spinner; the screen below stays usable.</summary>
    public Node noScreen = null!;

    public RichText noScreenText = null!;

    /// <summary>Black over everything with a white message; blocks every touch.</summary>
    public Node blackScreen = null!;

    public Label blackScreenText = null!;

    /// <summary>Elements kept above the banner advert.</summary>
    public Node[] footers = [];
}
