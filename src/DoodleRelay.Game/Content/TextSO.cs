using System.Text.Json.Serialization;

namespace DoodleRelay.Game.Content;

/// <summary>The user-interface texts of one language.</summary>
public sealed class TextSO : MasterSO<TextMaster>
{
    // Required so that a table without its language is rejected instead of passing as English.
    [JsonRequired]
    public Lang lang;
}
