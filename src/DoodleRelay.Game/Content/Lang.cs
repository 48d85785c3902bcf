namespace DoodleRelay.Game.Content;

/// <summary>The languages the game ships texts, topics and fonts for.</summary>
public enum Lang
{
    En = 0,
    Ja = 1,
    Ko = 2,
    Zh_cn = 3,
    Zh_tw = 4,
    Pt = 5,
    Ru = 6,
}
