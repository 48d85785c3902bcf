using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Fonts;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Chat;

/// <summary>One message in the chat list: the sender's icon and name over the text's bubble.</summary>
public sealed class ChatListItem : Component
{
    /// <summary>Starts transparent; the panel shows the item once the list has measured it.</summary>
    public CanvasGroup canvasGroup = null!;

    /// <summary>Player icons by player index.</summary>
    public RgbaImage[] playerIconSprites = [];

    public Image playerIcon = null!;
    public Label playerName = null!;
    public Label chatMessage = null!;

    public void Set(int playerIndex, string nickname, string text, FontAsset font)
    {
        if (playerIconSprites.Length > 0)
        {
            // More players than icons share them round, as the player colours do.
            playerIcon.Texture = playerIconSprites[((playerIndex % playerIconSprites.Length) + playerIconSprites.Length) % playerIconSprites.Length];
        }
        playerName.Text = nickname;
        // The sender's colour, deepened so that light colours still read on white.
        playerName.Color = Color.Lerp(Palette.Players[((playerIndex % Palette.Players.Count) + Palette.Players.Count) % Palette.Players.Count], Palette.Ink, 0.4f);
        playerName.Font = font;
        chatMessage.Text = text;
        chatMessage.Font = font;
    }
}
