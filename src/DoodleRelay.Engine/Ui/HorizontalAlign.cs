/*
 * Places a Label's text horizontally; TextInput's caret follows it too.
 */
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Fonts;

namespace DoodleRelay.Engine.Ui;

public enum HorizontalAlign
{
    Left,
    Center,
    Right,
}
