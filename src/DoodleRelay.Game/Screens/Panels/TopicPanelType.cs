namespace DoodleRelay.Game.Screens.Panels;

/// <summary>What a topic page offers: choosing a topic, showing a text, typing an answer, or showing a drawing.</summary>
public enum TopicPanelType
{
    Decide = 0,
    Text = 1,
    Answer = 2,
    Image = 3,
}
